using System.Runtime.InteropServices;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// What the program checks before it touches a native library: a display to open the window
/// on (without one the window library crashes the process, so the program stops with a
/// message instead), the video library (without it the program runs without video) and GTK 3,
/// which OpenCV's native library links (without it pages are recognised from the geometry).
/// </summary>
public static class NativeLibraryCheck
{
    public const int NoDisplayExitCode = 3;

    /// <summary>The names the video library goes by, per system.</summary>
    public static IReadOnlyList<string> VideoLibraryNames =>
        OperatingSystem.IsWindows() ? ["libvlc.dll"]
        : OperatingSystem.IsMacOS() ? ["libvlc.dylib", "libvlc.5.dylib"]
        : ["libvlc.so.5", "libvlc.so"];

    /// <summary>The names GTK 3's library goes by on Linux, where OpenCV's runtime needs it.</summary>
    public static IReadOnlyList<string> GtkLibraryNames => ["libgtk-3.so.0", "libgtk-3.so"];

    /// <summary>
    /// Why no window can open, or null when a display is there. Only X11 and Wayland systems need
    /// one named. <paramref name="command"/> is how the program was started, offered on a virtual screen.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?> environment, bool needsDisplayVariable, string command = "dotnet run --project src/Tamsi.Desktop")
    {
        if (!needsDisplayVariable || !string.IsNullOrWhiteSpace(environment("DISPLAY")))
            return null;
        var wayland = string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")) ? "" : " (a Wayland session needs XWayland, which sets DISPLAY)";
        return "Tamsi cannot open its window: no display, DISPLAY is not set" + wayland + ".\n"
            + "On a machine without a screen, run it on a virtual one:\n"
            + "  xvfb-run -a " + command + "\n"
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

    /// <summary>Why recognition from pixels cannot work, or null when GTK 3 loads (or the system is not Linux).</summary>
    public static string? VisionProblem(Func<string, bool> canLoad, bool needsGtk)
    {
        if (!needsGtk || GtkLibraryNames.Any(canLoad))
            return null;
        return $"Recognition from pixels is off: GTK 3, which OpenCV's library needs, was not found (looked for {string.Join(", ", GtkLibraryNames)}).\n"
            + "Install it to recognise pages from the camera picture (Debian/Ubuntu: sudo apt-get install libgtk-3-0); everything else works without it.";
    }

    public static string? DisplayProblem() =>
        DisplayProblem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), CommandThatRan(Environment.ProcessPath, Environment.GetCommandLineArgs()));

    public static string? VideoProblem() => VideoProblem(CanLoad);

    public static string? VisionProblem() => VisionProblem(CanLoad, OperatingSystem.IsLinux());

    /// <summary>
    /// The command line that started this program, as a shell would take it: the program (with
    /// dotnet before an assembly it runs) and its arguments, quoted where they need it.
    /// </summary>
    public static string CommandThatRan(string? processPath, IReadOnlyList<string> arguments)
    {
        // The first argument names the program: the assembly dotnet runs, or the program file itself.
        var byDotnet = processPath is not null && Path.GetFileNameWithoutExtension(processPath) == "dotnet";
        IEnumerable<string> words = byDotnet
            ? ["dotnet", .. arguments]
            : [processPath ?? arguments.FirstOrDefault() ?? "Tamsi.Desktop", .. arguments.Skip(1)];
        return string.Join(" ", words.Select(Quoted));
    }

    private static string Quoted(string word) =>
        word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "-_./=:,+@%".Contains(c)) ? word : "'" + word.Replace("'", "'\\''") + "'";

    private static bool CanLoad(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle))
            return false;
        NativeLibrary.Free(handle);
        return true;
    }
}
