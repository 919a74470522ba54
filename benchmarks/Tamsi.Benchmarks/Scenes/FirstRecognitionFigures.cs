using System.Diagnostics;
using System.Globalization;
using Tamsi.App.Content;

namespace Tamsi.Benchmarks.Scenes;

/// <summary>
/// The frames of a session's first recognition, each run in a fresh process (what is compiled
/// or loaded for the first time is part of the figure): the app starts as a returning reader,
/// the camera is aimed at the sample's richest page, and frames are stepped until its items
/// lie on the paper. Reports the longest frame and how many frames took over 16.7 ms, for runs
/// with the start-up warm-up and, alternating with them, without it.
/// <c>dotnet run -c Release --project benchmarks/Tamsi.Benchmarks -- first-recognition [runs]</c>
/// </summary>
public static class FirstRecognitionFigures
{
    public const string OneRunArgument = "first-recognition-once";
    public const string ColdArgument = "cold";
    private const double FrameBudgetMilliseconds = 1000.0 / 60.0;

    public static async Task<int> RunAsync(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var warm = new List<double>();
        var cold = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            warm.Add(await RunProcessAsync(OneRunArgument));
            cold.Add(await RunProcessAsync(OneRunArgument + " " + ColdArgument));
        }

        Report("warmed up", warm);
        Report("not warmed up", cold);
        return 0;
    }

    public static async Task<int> RunOnceAsync(bool warmUp)
    {
        await using var app = await RunningApp.StartAsync(warmUp);
        var target = app.Page(4);
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        app.Ar.AimAtPage(target);
        var frames = new List<double>();
        var placed = false;
        for (var i = 0; i < 600 && !placed; i++)
        {
            app.Step();
            frames.Add(app.LastFrameTime.TotalMilliseconds);
            placed = app.Engine.FindFirstInScene<ARContentBehaviour>() is not null;
        }

        // A second's more frames: items finish arriving (thumbnails, the first video picture).
        for (var i = 0; i < 60; i++)
        {
            app.Step();
            frames.Add(app.LastFrameTime.TotalMilliseconds);
        }

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var over = frames.Count(f => f > FrameBudgetMilliseconds);
        var slow = string.Join(", ", frames.Select((f, i) => (f, i)).Where(p => p.f > 4).Select(p => string.Create(CultureInfo.InvariantCulture, $"#{p.i} {p.f:F1}")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames over 4 ms: {(slow.Length == 0 ? "none" : slow)}; over 16.7 ms: {over} of {frames.Count}; allocated {allocated / 1024} KB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest {frames.Max():F2} ms"));
        return 0;
    }

    private static async Task<double> RunProcessAsync(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, arguments) { RedirectStandardOutput = true })!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Console.WriteLine($"{arguments}: {lines[^2]}");
        return double.Parse(lines[^1].Split(' ')[1], CultureInfo.InvariantCulture);
    }

    private static void Report(string what, List<double> longest)
    {
        longest.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Longest frame of the first recognition, {what}, over {longest.Count} runs: min {longest[0]:F1} ms, median {longest[longest.Count / 2]:F1} ms"));
    }
}
