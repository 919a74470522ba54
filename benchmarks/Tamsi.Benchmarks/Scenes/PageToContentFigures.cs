using System.Diagnostics;
using System.Globalization;
using Tamsi.App.Recognition;
using Tamsi.Benchmarks.Vision;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;

namespace Tamsi.Benchmarks.Scenes;

/// <summary>
/// Wall-clock time from a page entering a live camera's picture to its content lying on the
/// paper: the app as it ships against the local service on loopback, pages recognised and
/// tracked from the picture (the service's matching, the device's tracker), the frame loop paced
/// at 60 frames a second by the wall clock and never waiting for the network, and a camera that
/// gives 30 frames a second (<see cref="PageEntryCamera"/>). Each round is a fresh app that sees
/// every page with a record once, then each of them again after it left the picture (the page
/// target is known by then, so no lookup). Between entries the empty desk shows for a time drawn
/// at random over one query interval, so entries fall at every moment of the cloud queries'
/// rhythm rather than always at the same one. "On the paper": the page is tracked, its canvas
/// shown and its items laid out.
/// <c>dotnet run -c Release --project benchmarks/Tamsi.Benchmarks -- page-to-content [rounds]</c>
/// </summary>
public static class PageToContentFigures
{
    private const double FrameSeconds = 1 / 60.0;
    private const double AwaySeconds = 1.5;
    private const double GiveUpSeconds = 10;
    // The pages whose records hold items (page 5's holds none).
    private static readonly int[] s_pages = [1, 2, 3, 4, 6, 10];

    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3;
        var firstSight = new List<EntryMoments>();
        var again = new List<EntryMoments>();
        var missed = 0;
        var random = new Random(12);
        for (var round = 0; round < rounds; round++)
        {
            await using var app = await RunningApp.StartAsync(warmUp: true, fromPixels: true);
            if (!app.Ar.UsesPixels)
            {
                Console.Error.WriteLine("Recognition from pixels is not available here (OpenCV's native library needs libgtk-3-0).");
                return 1;
            }

            var queryInterval = app.Engine.FindFirstInScene<CloudRecognition>()?.QueryIntervalSeconds ?? 0;
            var pages = s_pages.Select(app.Page).ToList();
            using var camera = new PageEntryCamera(app.Ar, pages);
            app.Ar.CameraDevice.FrameSource = camera;
            RunFor(app, AwaySeconds);
            foreach (var entries in new[] { firstSight, again })
            {
                foreach (var page in pages)
                {
                    camera.Show(page);
                    var moments = new EntryMoments();
                    var onPaper = RunUntil(app, () => moments.Observe(app, page));
                    if (onPaper == 0 || camera.EnteredAt == 0)
                        missed++;
                    else
                        entries.Add(moments with { Entered = camera.EnteredAt });
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"round {round + 1}, {(entries == firstSight ? "first sight" : "again")}, {page.Name}: {(onPaper == 0 ? "never" : $"{entries[^1].Milliseconds(m => m.OnPaper):F0} ms")}"));

                    camera.Show(null);
                    RunUntil(app, () => !IsOnPaper(app, page));
                    RunFor(app, AwaySeconds + random.NextDouble() * queryInterval);
                }
            }
        }

        Report("first sight (recognition, page lookup, layout)", firstSight.ConvertAll(e => e.Milliseconds(m => m.OnPaper)));
        Report("again (recognition of a known page, tracking found)", again.ConvertAll(e => e.Milliseconds(m => m.OnPaper)));
        Console.WriteLine("Of first sight, from the page entering the picture, ms:");
        Console.WriteLine($"  to the cloud's answer (its target made): {VisionFigures.Distribution(firstSight.ConvertAll(e => e.Milliseconds(m => m.Answered)))}");
        Console.WriteLine($"  to its items laid out (the lookup done): {VisionFigures.Distribution(firstSight.ConvertAll(e => e.Milliseconds(m => m.LaidOut)))}");
        Console.WriteLine($"  to tracking found (the device follows it): {VisionFigures.Distribution(firstSight.ConvertAll(e => e.Milliseconds(m => m.Found)))}");
        if (missed > 0)
            Console.WriteLine($"{missed} entries never showed their content within {GiveUpSeconds} s");
        return 0;
    }

    private static bool IsOnPaper(RunningApp app, DeskPage page) =>
        app.Engine.FindInScene<VeskarImageTarget>().Exists(target => target.Page == page && EntryMoments.IsOnPaper(target));

    private static void RunFor(RunningApp app, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        RunUntil(app, () => Stopwatch.GetTimestamp() >= until);
    }

    /// <summary>Frames paced by the wall clock until <paramref name="done"/> holds after one; the timestamp at that frame's end, 0 when it gave up.</summary>
    private static long RunUntil(RunningApp app, Func<bool> done)
    {
        var started = Stopwatch.GetTimestamp();
        var last = started;
        while (Stopwatch.GetElapsedTime(started).TotalSeconds < GiveUpSeconds)
        {
            var frameStart = Stopwatch.GetTimestamp();
            app.RunFrame(Math.Max(1e-4, Stopwatch.GetElapsedTime(last, frameStart).TotalSeconds));
            last = frameStart;
            if (done())
                return Stopwatch.GetTimestamp();
            var wait = TimeSpan.FromSeconds(FrameSeconds) - Stopwatch.GetElapsedTime(frameStart);
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }

        return 0;
    }

    private static void Report(string what, List<double> milliseconds) =>
        Console.WriteLine($"Page entering the picture to its content on the paper, {what}, ms: {VisionFigures.Distribution(milliseconds)}; {milliseconds.Count(m => m <= 1000)} within 1 s");
}
