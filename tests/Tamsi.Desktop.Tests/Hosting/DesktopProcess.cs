using System.Diagnostics;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>Starts the real program (the Tamsi.Desktop.dll beside the tests), optionally on a virtual screen, and waits for it.</summary>
internal static class DesktopProcess
{
    public const string VirtualScreen = "-screen 0 1280x1024x24";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Tamsi.Desktop.dll");

    /// <summary>Runs the program on a fresh virtual screen; skips (or fails under CI) without xvfb-run.</summary>
    public static Result RunOnVirtualScreen(params string[] arguments)
    {
        var xvfb = NativeRequirement.RequireProgram("xvfb-run", "apt-get install xvfb xauth");
        return Run(xvfb, ["-a", "-s", VirtualScreen, "dotnet", ProgramPath, .. arguments], withDisplay: true);
    }

    /// <summary>Runs the program directly; <paramref name="withDisplay"/> false hides any display from it.</summary>
    public static Result RunDirectly(bool withDisplay, params string[] arguments) =>
        Run("dotnet", [ProgramPath, .. arguments], withDisplay);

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
