using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Tamsi.ReplayBench;

/// <summary>
/// Whether a scripted run of the program draws the same pictures every time, however loaded
/// the machine: runs the built program with one script many times side by side, each on a
/// virtual screen of its own and in a data folder of its own, and compares every screenshot
/// byte for byte across the runs. Prints how many different pictures each screenshot came out
/// as, the runs' wall times and the machine's load; exits with 1 when any differ or a run
/// failed. Usage:
/// <c>dotnet run -c Release --project benchmarks/Tamsi.ReplayBench -- [--runs N] [--script FILE] [--keep]</c>
/// (default: 20 runs of alert-then-gallery.txt, an error alert and a gallery page).
/// </summary>
public static class Program
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(5);

    public static int Main(string[] args)
    {
        var runs = int.Parse(Option(args, "--runs") ?? "20", CultureInfo.InvariantCulture);
        var script = Path.GetFullPath(Option(args, "--script") ?? Path.Combine(AppContext.BaseDirectory, "alert-then-gallery.txt"));
        var keep = args.Contains("--keep");
        var work = Directory.CreateTempSubdirectory("tamsi-replaybench-");
        Console.WriteLine($"{runs} runs side by side of {script}; load before: {LoadAverage()}");
        try
        {
            var clock = Stopwatch.StartNew();
            var results = Enumerable.Range(1, runs).AsParallel().WithDegreeOfParallelism(runs).Select(run => Run(run, script, work.FullName)).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all runs done in {clock.Elapsed.TotalSeconds:0.0} s; load after: {LoadAverage()}"));
            var failed = results.Where(r => r.Problem is not null).ToArray();
            foreach (var result in failed)
                Console.WriteLine($"run {result.Run} failed: {result.Problem}");
            var seconds = results.Select(r => r.Seconds).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run wall time: min {seconds[0]:0.0} s, median {seconds[seconds.Length / 2]:0.0} s, max {seconds[^1]:0.0} s"));

            var differing = 0;
            var names = results.SelectMany(r => r.Shots.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();
            foreach (var name in names)
            {
                var versions = results.Where(r => r.Problem is null)
                    .GroupBy(r => r.Shots.GetValueOrDefault(name, "(missing)"))
                    .OrderByDescending(g => g.Count())
                    .ToArray();
                if (versions.Length > 1)
                    differing++;
                var runsOf = versions.Length == 1 ? "" : ": " + string.Join("; ", versions.Select(g => $"runs {string.Join(",", g.Select(r => r.Run))}"));
                Console.WriteLine($"{name}: {versions.Length} different picture{(versions.Length == 1 ? "" : "s")}{runsOf}");
            }

            Console.WriteLine(differing == 0 && failed.Length == 0
                ? $"the same {names.Length} pictures in all {runs} runs"
                : $"{differing} of {names.Length} screenshots differ, {failed.Length} runs failed");
            return differing == 0 && failed.Length == 0 && names.Length > 0 ? 0 : 1;
        }
        finally
        {
            if (keep)
                Console.WriteLine($"kept: {work.FullName}");
            else
                work.Delete(recursive: true);
        }
    }

    private static Outcome Run(int run, string script, string work)
    {
        var folder = Path.Combine(work, run.ToString(CultureInfo.InvariantCulture));
        var shots = Path.Combine(folder, "shots");
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each run starts its search for a free display elsewhere, so runs starting together do not race for one.
        string[] arguments =
        [
            "-a", "-n", (100 + run * 7).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1024x24",
            ProgramPath(),
            "--script", script, "--screenshot-dir", shots, "--log-file", Path.Combine(folder, "run.log"),
            "--data-dir", Path.Combine(folder, "data"), "--language", "en",
        ];
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            return new Outcome(run, clock.Elapsed.TotalSeconds, new Dictionary<string, string>(), $"no end within {RunTimeout.TotalMinutes} minutes");
        }

        process.WaitForExit();
        _ = output.GetAwaiter().GetResult();
        var problem = process.ExitCode == 0 ? null : $"exit code {process.ExitCode}: {errors.GetAwaiter().GetResult().Trim()}";
        var pictures = Directory.Exists(shots)
            ? Directory.GetFiles(shots, "*.png").ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))), StringComparer.Ordinal)
            : new Dictionary<string, string>();
        return new Outcome(run, clock.Elapsed.TotalSeconds, pictures, problem);
    }

    /// <summary>The desktop program's own output of the configuration this bench was built in.</summary>
    private static string ProgramPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory);
        var root = output;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Tamsi.slnx")))
            root = root.Parent;
        if (root is null)
            throw new InvalidOperationException("the repository (Tamsi.slnx) is not above the bench");
        return Path.Combine(root.FullName, "src", "Tamsi.Desktop", "bin", output.Parent?.Name ?? "Release", output.Name, "Tamsi.Desktop");
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private sealed record Outcome(int Run, double Seconds, Dictionary<string, string> Shots, string? Problem);
}
