using System.Runtime.InteropServices;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// What the program checks before it touches a native library: a display to open the window
/// on (without one the window library crashes the process, so the program stops with a
/// message instead) and the video library (without it the program runs without video).
/// </summary>
public static class NativeLibraryCheck
{
    public const int NoDisplayExitCode = 3;

    /// <summary>The names the video library goes by, per system.</summary>
    public static IReadOnlyList<string> VideoLibraryNames =>
        OperatingSystem.IsWindows() ? ["libvlc.dll"]
        : OperatingSystem.IsMacOS() ? ["libvlc.dylib", "libvlc.5.dylib"]
        : ["libvlc.so.5", "libvlc.so"];

    /// <summary>Why no window can open, or null when a display is there. Only X11 and Wayland systems need one named.</summary>
    public static string? DisplayProblem(Func<string, string?> environment, bool needsDisplayVariable)
    {
        if (!needsDisplayVariable || !string.IsNullOrWhiteSpace(environment("DISPLAY")))
            return null;
        var wayland = string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")) ? "" : " (a Wayland session needs XWayland, which sets DISPLAY)";
        return "Tamsi cannot open its window: no display, DISPLAY is not set" + wayland + ".\n"
            + "On a machine without a screen, run it on a virtual one:\n"
            + "  xvfb-run -a dotnet run --project src/Tamsi.Desktop\n"
            + "(Debian/Ubuntu: sudo apt-get install xvfb xauth)";
    }

    /// <summary>Why there is no video, or null when the video library loads.</summary>
    public static string? VideoProblem(Func<string, bool> canLoad)
    {
        foreach (var name in VideoLibraryNames)
        {
            if (canLoad(name))
                return null;
        }

        return $"Video is off: the video library libvlc was not found (looked for {string.Join(", ", VideoLibraryNames)}).\n"
            + "Install it to play videos (Debian/Ubuntu: sudo apt-get install libvlc5 vlc-plugin-base); everything else works without it.";
    }

    public static string? DisplayProblem() => DisplayProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    public static string? VideoProblem() => VideoProblem(static name =>
    {
        if (!NativeLibrary.TryLoad(name, out var handle))
            return false;
        NativeLibrary.Free(handle);
        return true;
    });
}
