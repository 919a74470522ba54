using System.Diagnostics;
using System.Globalization;
using Tamsi.App.Content;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;

namespace Tamsi.LoopBench;

/// <summary>
/// A page coming alive in the whole program: once the scanning view has run for a while over
/// a page recognition does not know, it aims the camera at the state's page and times every
/// frame from the aim until <see cref="Seconds"/> later, past the moment every item of the page
/// is in (recognition, the record, the items' pictures and videos starting). Prints the longest
/// frame, how many passed 16.7 ms and when the first item appeared, then quits.
/// </summary>
internal sealed class EntryProbe(Engine engine, BenchState state) : IFrameEventSource
{
    /// <summary>Marks the line of numbers a measuring process prints for its parent.</summary>
    public const string FiguresPrefix = "loopbench entry:";

    public const double Seconds = 4.0;

    private const double SettleSeconds = 2.0;

    private readonly List<double> _frames = new(4096);
    private double _scanningSince = -1;
    private double _aimedAt = -1;
    private double _firstItem = -1;
    private long _lastStamp;

    public int EventOrder => FrameEventOrder.Input - 1000;

    public void DeliverEvents()
    {
        var now = engine.Clock.GameTime;
        var ar = ArTrackingEngine.Find(engine);
        if (_scanningSince < 0)
        {
            if (engine.ActiveSceneName == SceneLoader.MainSceneName && engine.FindFirstInScene<LoadScreenbehaviour>() is null && ar is { IsInitialized: true })
                _scanningSince = now;
            return;
        }

        if (_aimedAt < 0)
        {
            if (now - _scanningSince < SettleSeconds)
                return;
            ar!.AimAtPage(state.Page - 1);
            _aimedAt = now;
            _lastStamp = Stopwatch.GetTimestamp();
            return;
        }

        var stamp = Stopwatch.GetTimestamp();
        _frames.Add(Stopwatch.GetElapsedTime(_lastStamp, stamp).TotalMilliseconds);
        _lastStamp = stamp;
        if (_firstItem < 0 && engine.FindFirstInScene<ARContentBehaviour>() is not null)
            _firstItem = now - _aimedAt;
        if (now - _aimedAt < Seconds)
            return;

        var longest = _frames.Max();
        var over = _frames.Count(f => f > 16.7);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"page {state.Page} coming alive: {_frames.Count} frames, longest {longest:0.0} ms, {over} over 16.7 ms, first item {_firstItem:0.00} s after the aim"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FiguresPrefix} {longest:R} {over} {_frames.Count} {_firstItem:R}"));
        engine.Quit();
    }
}
