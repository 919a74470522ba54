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
/// the managed heap and the large-object heap; at the end it prints the samples' peaks and
/// the last values, then quits.
/// </summary>
internal sealed class TourProbe(Engine engine, double tourSeconds) : IFrameEventSource
{
    /// <summary>Marks the line of numbers a measuring process prints for its parent.</summary>
    public const string FiguresPrefix = "loopbench tour:";

    private const double StateSeconds = 8.0;
    private const double TapSeconds = 1.0;

    private readonly TouchGestures _touches = new(InputState.Of(engine));
    private readonly List<(double At, long Resident, long Heap, long LargeObjects)> _samples = new();
    private double _start = -1;
    private double _lastSample;
    private int _visit = -1;
    private double _visitStart;
    private int _tapsDone;
    private bool _aimed;
    private bool _closed;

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

        if (now - _lastSample >= 1.0)
        {
            _lastSample = now;
            Sample(now - _start);
        }

        if (now - _start >= tourSeconds)
        {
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
        _samples.Add((at, process.WorkingSet64, GC.GetTotalMemory(false), largeObjects));
    }

    private void Finish()
    {
        const double mb = 1024 * 1024;
        foreach (var (at, resident, heap, large) in _samples.Where((_, i) => i % 30 == 0))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {at:0} s: resident {resident / mb:0} MB, managed heap {heap / mb:0} MB, large-object heap {large / mb:0} MB"));
        var peakResident = _samples.Max(s => s.Resident) / mb;
        var peakHeap = _samples.Max(s => s.Heap) / mb;
        var peakLarge = _samples.Max(s => s.LargeObjects) / mb;
        var last = _samples[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tour of {tourSeconds:0} s, {_visit + 1} visits: peak resident {peakResident:0} MB, peak managed heap {peakHeap:0} MB, peak large-object heap {peakLarge:0} MB; at the end {last.Resident / mb:0} / {last.Heap / mb:0} / {last.LargeObjects / mb:0} MB; {GC.CollectionCount(2)} full collections"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FiguresPrefix} {peakResident:R} {peakHeap:R} {peakLarge:R}"));
        engine.Quit();
    }
}
