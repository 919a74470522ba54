using System.Diagnostics;
using System.Globalization;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Window;

namespace Tamsi.LaunchBench;

/// <summary>
/// Launch to the first frame of the scanning view, for the built program and a returning
/// reader: launches the desktop program of this configuration again and again in one data
/// folder (a first launch beforehand, not counted, makes the reader a returning one) and
/// reads two figures per launch: the program's own mark (from the moment the system started
/// the process) and the time from this bench's start of the process to the mark's line.
/// With <c>--before</c> another build's program (one that logs the same mark) is launched in
/// turn with this one; a bare window of the window library (<see cref="BareWindow"/>) is always
/// launched in turn too, as what launching costs without the program. Needs a display (<c>xvfb-run -a</c>). Usage:
/// <c>xvfb-run -a dotnet run -c Release --project benchmarks/Tamsi.LaunchBench -- [--runs N] [--ar-start-up S] [--before PROGRAM]</c>
/// </summary>
public static class Program
{
    private static readonly TimeSpan LaunchTimeout = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        if (args is [BareWindow.Argument, ..])
            return BareWindow.Run();
        var runs = int.Parse(Option(args, "--runs") ?? "9", CultureInfo.InvariantCulture);
        var arStartUp = Option(args, "--ar-start-up") ?? DesktopOptions.DefaultArStartUpSeconds.ToString(CultureInfo.InvariantCulture);
        var programs = new List<(string Name, string Path, bool Bare)> { ("this build", ProgramPath(), false) };
        if (Option(args, "--before") is { } before)
            programs.Add(("before", before, false));
        programs.Add(("bare window", BenchProgram(), true));
        var data = Directory.CreateTempSubdirectory("tamsi-launchbench-");
        try
        {
            var marks = programs.Select(_ => new List<double>()).ToArray();
            var observed = programs.Select(_ => new List<double>()).ToArray();
            // Each program's first launch in its own folder makes the reader a returning one; not counted.
            foreach (var (name, path, bare) in programs)
            {
                Console.WriteLine($"{name}: {path}, AR start-up {arStartUp} s");
                if (Launch(path, bare ? [BareWindow.Argument] : ProgramArguments(DataFolder(data, name), arStartUp)) is null)
                    return 1;
            }

            // Alternating, so a change in the machine's load falls on every program alike.
            for (var run = 1; run <= runs; run++)
            {
                for (var i = 0; i < programs.Count; i++)
                {
                    var (name, path, bare) = programs[i];
                    if (Launch(path, bare ? [BareWindow.Argument] : ProgramArguments(DataFolder(data, name), arStartUp)) is not { } figures)
                        return 1;
                    marks[i].Add(figures.Mark);
                    observed[i].Add(figures.Observed);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run}, {name}: {figures.Mark:0.000} s (seen by the bench after {figures.Observed:0.000} s)"));
                }
            }

            for (var i = 0; i < programs.Count; i++)
            {
                Console.WriteLine(Summary($"{programs[i].Name}, program's mark", marks[i]));
                Console.WriteLine(Summary($"{programs[i].Name}, seen by the bench", observed[i]));
            }

            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static string DataFolder(DirectoryInfo data, string name) => Path.Combine(data.FullName, name.Replace(' ', '-'));

    /// <summary>One launch, ended by the program itself soon after its mark; null when it showed no mark.</summary>
    private static string[] ProgramArguments(string dataFolder, string arStartUp) =>
        ["--data-dir", dataFolder, "--ar-start-up", arStartUp, "--quit-after", "1.5", "--language", "en"];

    private static (double Mark, double Observed)? Launch(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        (double, double)? figures = null;
        while (process.StandardError.ReadLine() is { } line)
        {
            var at = line.IndexOf(ScanningViewMark.LogPrefix, StringComparison.Ordinal);
            if (figures is null && at >= 0)
            {
                var seconds = line[(at + ScanningViewMark.LogPrefix.Length)..].Trim().Split(' ')[0];
                figures = (double.Parse(seconds, CultureInfo.InvariantCulture), clock.Elapsed.TotalSeconds);
            }
        }

        if (!process.WaitForExit(LaunchTimeout))
            process.Kill();
        if (figures is null)
            Console.Error.WriteLine($"{program} exited with {process.ExitCode} without a \"{ScanningViewMark.LogPrefix}\" line");
        return figures;
    }

    private static string Summary(string name, List<double> seconds)
    {
        var sorted = seconds.Order().ToArray();
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"{name}: min {sorted[0]:0.000} s, median {median:0.000} s, max {sorted[^1]:0.000} s over {sorted.Length} launches");
    }

    /// <summary>This bench's own program (which <see cref="BareWindow.Argument"/> makes the bare window).</summary>
    private static string BenchProgram() => Path.Combine(AppContext.BaseDirectory, "Tamsi.LaunchBench");

    /// <summary>The desktop program's own output of the configuration this bench was built in.</summary>
    private static string ProgramPath()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tamsi.slnx")))
            root = root.Parent;
        if (root is null)
            throw new InvalidOperationException("the repository (Tamsi.slnx) is not above the bench");
        var framework = new DirectoryInfo(AppContext.BaseDirectory).Name;
        return Path.Combine(root.FullName, "src", "Tamsi.Desktop", "bin", configuration, framework, "Tamsi.Desktop");
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
