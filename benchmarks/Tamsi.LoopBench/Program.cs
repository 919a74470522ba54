using System.Diagnostics;
using System.Globalization;
using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Video;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Storage;

namespace Tamsi.LoopBench;

/// <summary>
/// The whole desktop loop against a bare loop of the window library, in the same window and
/// the same process, in alternating blocks: the program's own window, loop, renderer and
/// panel with the sample publication, a returning reader in demo view, a state of the app
/// (<see cref="BenchState"/>: by default the richest page tracked, the camera still) and the
/// frame rate uncapped; then the bare loop (<see cref="BareLoop"/>). Prints
/// per-frame min / median / p99 of each, their ratio, and the bytes allocated per steady
/// frame on the loop's thread and on all threads. With <c>--runs N</c> it runs N processes;
/// with <c>--before PROGRAM</c> another build's bench runs in turn with this one. Needs a
/// display. Usage:
/// <c>xvfb-run -a -s "-screen 0 1280x1100x24" dotnet run -c Release --project benchmarks/Tamsi.LoopBench -- [--state NAME[,NAME]|all] [--recognition pixels|geometry|both] [--frames N] [--blocks B] [--runs R] [--before PROGRAM]</c>
/// </summary>
public static class Program
{
    /// <summary>Marks the line of numbers a measuring process prints for its parent.</summary>
    public const string FiguresPrefix = "loopbench figures:";

    public static int Main(string[] args)
    {
        var options = BenchOptions.Parse(args);
        return options.InThisProcess ? MeasureHere(options) : MeasureInTurn(options);
    }

    private static int MeasureHere(BenchOptions options)
    {
        var data = Directory.CreateTempSubdirectory("tamsi-loopbench-");
        try
        {
            // A returning reader in demo view: no info screen, and every item of the page placed.
            var preferences = new PreferenceStore(data.FullName);
            preferences.Set(InfoScreen.ShouldShowOnLaunchKey, 0);
            preferences.Set(PublicationService.DemoViewPreference, 1);
            preferences.Save();
            var desktop = new DesktopOptions
            {
                DataFolder = data.FullName,
                Language = "en",
                RecordUrls = true,
                EndWhenAppQuits = true,
                Recognition = options.Recognitions[0],
                // The window library waits only when a frame is quicker than this: never (a tour runs at the program's own rate).
                FramesPerSecond = options.TourSeconds is null ? 100_000 : null,
            };
            return DesktopApp.Run(desktop, new ProbedScenes(options, options.States[0]), VlcVideoInstaller.Install);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// For each state and recognition mode, runs the measuring processes in turn, this build's and
    /// the other's, so a change in the machine's load falls on both; each process measures its
    /// desktop loop against the bare loop in the same window.
    /// </summary>
    private static int MeasureInTurn(BenchOptions options)
    {
        var programs = new List<(string Name, string Path)> { ("this build", ThisProgram()) };
        if (options.Before is { } before)
            programs.Add(("before", before));
        var cases = options.States.SelectMany(state => options.Recognitions.Select(mode => (State: state, Mode: mode))).ToArray();
        if (options.Entry)
            return MeasureEntries(options, programs, cases);
        var runs = cases.Select(_ => programs.Select(_ => new List<double[]>()).ToArray()).ToArray();
        for (var run = 1; run <= options.Runs; run++)
        {
            for (var c = 0; c < cases.Length; c++)
            {
                for (var i = 0; i < programs.Count; i++)
                {
                    if (MeasureOnce(programs[i].Path, options.ChildArguments(cases[c].State, cases[c].Mode), FiguresPrefix, 14) is not { } figures)
                        return 1;
                    runs[c][i].Add(figures);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"run {run}, {cases[c].State.Name} ({Mode(cases[c].Mode)}), {programs[i].Name}: desktop median {figures[1]:0.000} ms, bare {figures[8]:0.000} ms, ratio {figures[1] / figures[8]:0.00}x (median) {figures[0] / figures[7]:0.00}x (min); desktop {figures[3]:0.#} B a frame on the loop's thread, {figures[4]:0.#} B on all"));
                }
            }
        }

        Console.WriteLine($"{options.Runs} runs of {options.Blocks} x {options.Frames} frames each loop:");
        for (var c = 0; c < cases.Length; c++)
        {
            Console.WriteLine($"{cases[c].State.Name}, {Mode(cases[c].Mode)}: {cases[c].State.Description}");
            for (var i = 0; i < programs.Count; i++)
            {
                var r = runs[c][i];
                Console.WriteLine("  " + programs[i].Name + ":");
                Console.WriteLine(Summary("    desktop median frame, ms", r.Select(f => f[1])));
                Console.WriteLine(Summary("    desktop min frame, ms", r.Select(f => f[0])));
                Console.WriteLine(Summary("    desktop p99 frame, ms", r.Select(f => f[2])));
                Console.WriteLine(Summary("    bare median frame, ms", r.Select(f => f[8])));
                Console.WriteLine(Summary("    bare min frame, ms", r.Select(f => f[7])));
                Console.WriteLine(Summary("    ratio of medians", r.Select(f => f[1] / f[8])));
                Console.WriteLine(Summary("    ratio of minima", r.Select(f => f[0] / f[7])));
                Console.WriteLine(Summary("    desktop B a frame, loop thread", r.Select(f => f[3])));
                Console.WriteLine(Summary("    desktop B a frame, all threads", r.Select(f => f[4])));
                Console.WriteLine(Summary("    bare B a frame, all threads", r.Select(f => f[11])));
                Console.WriteLine(Summary("    desktop collections", r.Select(f => f[5])));
            }
        }

        return 0;
    }

    /// <summary>Pages coming alive, in turn for each program: the longest frame of each run and the frames over 16.7 ms.</summary>
    private static int MeasureEntries(BenchOptions options, List<(string Name, string Path)> programs, (BenchState State, RecognitionSource Mode)[] cases)
    {
        foreach (var (state, mode) in cases)
        {
            var runs = programs.Select(_ => new List<double[]>()).ToArray();
            for (var run = 1; run <= options.Runs; run++)
            {
                for (var i = 0; i < programs.Count; i++)
                {
                    if (MeasureOnce(programs[i].Path, options.ChildArguments(state, mode), EntryProbe.FiguresPrefix, 4) is not { } figures)
                        return 1;
                    runs[i].Add(figures);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"run {run}, page {state.Page} coming alive ({Mode(mode)}), {programs[i].Name}: longest frame {figures[0]:0.0} ms, {figures[1]} of {figures[2]} frames over 16.7 ms, first item after {figures[3]:0.00} s"));
                }
            }

            Console.WriteLine($"page {state.Page} coming alive ({Mode(mode)}), {options.Runs} runs, frames of the {EntryProbe.Seconds} s from the aim:");
            for (var i = 0; i < programs.Count; i++)
            {
                Console.WriteLine("  " + programs[i].Name + ":");
                Console.WriteLine(Summary("    longest frame, ms", runs[i].Select(f => f[0])));
                Console.WriteLine(Summary("    frames over 16.7 ms", runs[i].Select(f => f[1])));
                Console.WriteLine($"    runs with a frame over 16.7 ms: {runs[i].Count(f => f[1] > 0)} of {runs[i].Count}");
            }
        }

        return 0;
    }

    private static string Mode(RecognitionSource mode) => mode == RecognitionSource.Geometry ? "geometry" : "pixels";

    /// <summary>This bench's program: its own executable, or its assembly when run by the dotnet host.</summary>
    private static string ThisProgram()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("no program path");
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? typeof(Program).Assembly.Location : process;
    }

    /// <summary>
    /// The numbers one measuring process prints after <paramref name="prefix"/>: for steady frames 14
    /// (desktop then bare: min, median, p99, loop-thread and all-thread bytes a frame, collections,
    /// full ones), for a page coming alive 4 (longest frame, frames over 16.7 ms, frames, first item).
    /// </summary>
    private static double[]? MeasureOnce(string program, string[] arguments, string prefix, int count)
    {
        // An assembly runs through the dotnet host, a program as it is.
        var start = program.EndsWith(".dll", StringComparison.Ordinal)
            ? new ProcessStartInfo("dotnet", [program, .. arguments])
            : new ProcessStartInfo(program, arguments);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double[]? figures = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                figures = line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => double.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        }

        process.WaitForExit();
        if (figures?.Length != count)
        {
            Console.Error.WriteLine($"{program} exited with {process.ExitCode} without its figures");
            return null;
        }

        return figures;
    }

    private static string Summary(string name, IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"{name}: min {sorted[0]:0.###}, median {median:0.###}, max {sorted[^1]:0.###}");
    }
}
