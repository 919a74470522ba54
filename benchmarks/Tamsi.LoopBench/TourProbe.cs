using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Content.Gallery;
using Tamsi.App.Shell;
using Tamsi.Desktop.Input;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;

namespace Tamsi.LoopBench;

/// <summary>
/// Memory over a tour of every viewer in the whole program: once the scanning view is up it
/// visits the states in turn for <see cref="StateSeconds"/> each (the camera away from the
/// desk, then aimed at the state's page, its taps, then the back key to close the viewer they
/// opened), round and round for the tour's length. Every second it samples the resident set,
/// its anonymous part (what page-cache pressure from other programs cannot take away: the resident
/// set also counts code pages, which a loaded machine drops and reads again), the managed heap, the
/// large-object heap and the memory the collector has committed (the rest of the anonymous part is
/// native: the GL library's textures, the native libraries' heaps, thread stacks);
/// at the end it prints a time line and the samples' min / median / max, then quits.
/// </summary>
internal sealed class TourProbe(Engine engine, double tourSeconds) : IFrameEventSource
{
    /// <summary>Marks the line of numbers a measuring process prints for its parent.</summary>
    public const string FiguresPrefix = "loopbench tour:";

    private const double StateSeconds = 8.0;
    private const double TapSeconds = 1.0;

    private readonly TouchGestures _touches = new(InputState.Of(engine));
    private readonly List<(double At, long Resident, long Anonymous, long Heap, long LargeObjects, long Committed)> _samples = new();
    private double _start = -1;
    private double _lastSample;
    private int _visit = -1;
    private double _visitStart;
    private int _tapsDone;
    private bool _aimed;
    private bool _closed;
    private bool _finished;

    public int EventOrder => FrameEventOrder.Input - 1000;

    public void DeliverEvents()
    {
        var now = engine.Clock.GameTime;
        _touches.Update(now);
        if (_start < 0)
        {
            if (engine.ActiveSceneName == SceneLoader.MainSceneName && engine.FindFirstInScene<LoadScreenbehaviour>() is null && ArTrackingEngine.Find(engine) is { IsInitialized: true })
                (_start, _visitStart) = (now, now - StateSeconds);
            return;
        }

        if (_finished)
            return;
        if (now - _lastSample >= 1.0)
        {
            _lastSample = now;
            Sample(now - _start);
        }

        if (now - _start >= tourSeconds)
        {
            _finished = true;
            Finish();
            return;
        }

        var since = now - _visitStart;
        if (since >= StateSeconds)
        {
            _visit++;
            (_visitStart, _tapsDone, _aimed, _closed) = (now, 0, false, false);
            var ar = ArTrackingEngine.Find(engine)!;
            // Away from the desk first, so the page is recognised anew and its items come again.
            ar.Camera.JumpTo(new Vector3(3, 0.4f, 3));
            return;
        }

        var state = BenchState.All[_visit % BenchState.All.Length];
        if (!_aimed && since >= 0.5)
        {
            _aimed = true;
            ArTrackingEngine.Find(engine)!.AimAtPage(state.Page - 1);
        }

        if (_tapsDone < state.Taps.Length && since >= 3.0 + TapSeconds * _tapsDone)
        {
            var tap = state.Taps[_tapsDone++];
            _touches.Tap(new Vector2(tap.X, InputState.Of(engine).ScreenHeight - 1 - tap.Y));
        }

        if (!_closed && since >= StateSeconds - 1.0)
        {
            _closed = true;
            // Taps open one viewer at most; a back key with none open would leave the app.
            if (ViewerIsOpen())
                InputState.Of(engine).QueueBackKey();
        }
    }

    private bool ViewerIsOpen() =>
        engine.FindFirstInScene<FullScreenGallery>() is { IsVisible: true } || engine.FindFirstInScene<Ar360Viewer>() is { IsOpen: true }
        || engine.FindFirstInScene<FullScreenVideoCanvas>() is { IsFullscreen: true };

    private void Sample(double at)
    {
        using var process = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var largeObjects = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes : 0;
        _samples.Add((at, process.WorkingSet64, AnonymousResidentBytes(), GC.GetTotalMemory(false), largeObjects, info.TotalCommittedBytes));
        // The time line is printed as it goes, so a tour cut short still leaves it.
        if (_samples.Count % 30 == 1)
            PrintSample(_samples[^1]);
    }

    private static void PrintSample((double At, long Resident, long Anonymous, long Heap, long LargeObjects, long Committed) sample)
    {
        const double mb = 1024 * 1024;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"at {sample.At:0} s: resident {sample.Resident / mb:0} MB (anonymous {sample.Anonymous / mb:0} MB), managed heap {sample.Heap / mb:0} MB, large-object heap {sample.LargeObjects / mb:0} MB, collector committed {sample.Committed / mb:0} MB"));
    }

    /// <summary>The resident anonymous memory (RssAnon of /proc/self/status); 0 where there is none to read.</summary>
    private static long AnonymousResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                    return long.Parse(line["RssAnon:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    private static (double Min, double Median, double Max) Spread(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return (sorted[0], sorted[sorted.Length / 2], sorted[^1]);
    }

    private void Finish()
    {
        const double mb = 1024 * 1024;
        PrintSample(_samples[^1]);
        var resident = Spread(_samples.Select(s => s.Resident / mb));
        var anonymous = Spread(_samples.Select(s => s.Anonymous / mb));
        var heap = Spread(_samples.Select(s => s.Heap / mb));
        var large = Spread(_samples.Select(s => s.LargeObjects / mb));
        var committed = Spread(_samples.Select(s => s.Committed / mb));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tour of {tourSeconds:0} s, {_visit + 1} visits, {_samples.Count} samples (min / median / max, MB): resident {resident.Min:0} / {resident.Median:0} / {resident.Max:0}, anonymous {anonymous.Min:0} / {anonymous.Median:0} / {anonymous.Max:0}, managed heap {heap.Min:0} / {heap.Median:0} / {heap.Max:0}, large-object heap {large.Min:0} / {large.Median:0} / {large.Max:0}, collector committed {committed.Min:0} / {committed.Median:0} / {committed.Max:0}; {GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)} collections of generations 0 / 1 / 2"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FiguresPrefix} {resident.Max:R} {heap.Max:R} {large.Max:R}"));
        engine.Quit();
    }
}
