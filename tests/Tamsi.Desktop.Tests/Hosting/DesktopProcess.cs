using System.Diagnostics;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// Starts the real program (the Tamsi.Desktop.dll beside the tests), optionally on a virtual
/// screen, and waits for it. A scripted run at a fixed step draws the same pictures however
/// slowly it runs, so it runs at a lower priority: the tests that follow real time beside it
/// (the native video player's) keep the processor they need on a loaded machine.
/// </summary>
internal static class DesktopProcess
{
    public const string VirtualScreen = "-screen 0 1280x1024x24";

    /// <summary>The priority fixed-step runs give up (nice's scale: 0 normal, 19 lowest).</summary>
    private const string FixedStepNiceness = "10";

    // A fixed-step run at its lower priority may take long on a loaded machine; its pictures do not suffer.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Tamsi.Desktop.dll");

    /// <summary>Runs the program on a fresh virtual screen; skips (or fails under CI) without xvfb-run.</summary>
    public static Result RunOnVirtualScreen(params string[] arguments)
    {
        var xvfb = NativeRequirement.RequireProgram("xvfb-run", "apt-get install xvfb xauth");
        string[] command = [xvfb, "-a", "-s", VirtualScreen, "dotnet", ProgramPath, .. arguments];
        return IsFixedStep(arguments) && OperatingSystem.IsLinux()
            ? Run("nice", ["-n", FixedStepNiceness, .. command], withDisplay: true)
            : Run(command[0], command[1..], withDisplay: true);
    }

    /// <summary>Runs the program directly; <paramref name="withDisplay"/> false hides any display from it.</summary>
    public static Result RunDirectly(bool withDisplay, params string[] arguments) =>
        Run("dotnet", [ProgramPath, .. arguments], withDisplay);

    /// <summary>As the program decides it: a script, not in real time and without a real camera.</summary>
    private static bool IsFixedStep(string[] arguments) =>
        arguments.Contains("--script") && !arguments.Contains("--real-time") && !arguments.Contains("--camera");

    private static Result Run(string program, string[] arguments, bool withDisplay)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {Timeout.TotalSeconds} s");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    public sealed record Result(int ExitCode, string Output, string Errors);
}
