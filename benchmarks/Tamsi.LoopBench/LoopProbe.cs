using System.Globalization;
using Tamsi.App.Content;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.LoopBench;

/// <summary>
/// Rides in the desktop program's frame loop as the first of its event sources, so it runs at
/// the start of every frame: it waits for the scanning view, aims the camera at the page,
/// waits for the page's items, lets the loop warm up, then measures blocks of desktop frames.
/// Between blocks it runs the bare loop for as many frames in the same window; the desktop
/// frame that held it is not counted, nor the next one, whose game time jumps by the time the
/// bare block took. After the last block it prints the figures and quits.
/// </summary>
internal sealed class LoopProbe : IFrameEventSource
{
    private readonly Engine _engine;
    private readonly BenchOptions _options;
    private readonly FrameFigures _desktop;
    private readonly FrameFigures _bare;
    private Phase _phase = Phase.ScanningView;
    private int _frames;
    private int _blocks;
    private BareLoop? _bareLoop;
    private double _phaseStart;

    private const double WarmUpSeconds = 2.0;

    public LoopProbe(Engine engine, BenchOptions options)
    {
        _engine = engine;
        _options = options;
        _desktop = new FrameFigures("desktop loop", options.Frames * options.Blocks);
        _bare = new FrameFigures("bare loop   ", options.Frames * options.Blocks);
    }

    private enum Phase
    {
        ScanningView,
        PageItems,
        WarmUp,
        Desktop,
        AfterBare,
        Done,
    }

    public int EventOrder => FrameEventOrder.Input - 1000;

    private ArTrackingEngine Ar => ArTrackingEngine.Find(_engine) ?? throw new InvalidOperationException("the app has no AR engine");

    public void DeliverEvents()
    {
        _frames++;
        switch (_phase)
        {
            case Phase.ScanningView when _engine.ActiveSceneName == SceneLoader.MainSceneName && _engine.FindFirstInScene<LoadScreenbehaviour>() is null && Ar.IsInitialized:
                Ar.AimAtPage(Ar.Desk.FindPage(_options.Page) ?? throw new InvalidOperationException($"no page {_options.Page} on the desk"));
                Next(Phase.PageItems);
                break;
            case Phase.PageItems when _frames % 10 == 0 && _engine.FindFirstInScene<ARContentBehaviour>() is not null:
                Next(Phase.WarmUp);
                break;
            // Frames to warm the code, and seconds for the tracker to settle on the still picture.
            case Phase.WarmUp when _frames >= _options.WarmUp && _engine.Clock.GameTime - _phaseStart >= WarmUpSeconds:
                _desktop.BeginBlock();
                Next(Phase.Desktop);
                break;
            case Phase.Desktop:
                _desktop.FrameStarts();
                if (_frames < _options.Frames)
                    break;
                _desktop.EndBlock();
                RunBareBlock();
                Next(++_blocks == _options.Blocks ? Phase.Done : Phase.AfterBare);
                if (_phase == Phase.Done)
                    Finish();
                break;
            case Phase.AfterBare when _frames >= 2:
                // The frame after the bare block catches up on the time it took; the one after that is steady again.
                _desktop.BeginBlock();
                Next(Phase.Desktop);
                break;
        }

        if (_phase is Phase.ScanningView or Phase.PageItems && _frames > 5000)
            throw new InvalidOperationException($"the bench never got past {_phase}");
    }

    private void Next(Phase phase)
    {
        _phase = phase;
        _frames = 0;
        _phaseStart = _engine.Clock.GameTime;
    }

    private void RunBareBlock()
    {
        if (_bareLoop is null)
        {
            var list = RenderSystem.Of(_engine).DrawList;
            var quads = 0;
            for (var i = 0; i < list.PassCount; i++)
                quads += list.GetPass(i).Quads.Count + list.GetPass(i).Meshes.Count;
            Console.WriteLine($"draw list of the tracked page: {list.PassCount} passes, {quads} quads and meshes");
            _bareLoop = new BareLoop(Ar.Desk, list.ScreenWidth, list.ScreenHeight, quads);
            for (var i = 0; i < _options.WarmUp; i++)
                _bareLoop.DrawFrame();
        }

        _bare.BeginBlock();
        for (var i = 0; i < _options.Frames; i++)
        {
            _bareLoop.DrawFrame();
            _bare.FrameStarts();
        }

        _bare.EndBlock();
    }

    private void Finish()
    {
        _bareLoop?.Dispose();
        _bareLoop = null;
        Console.WriteLine(_desktop.Line());
        Console.WriteLine(_bare.Line());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"desktop / bare: {_desktop.Min / _bare.Min:0.00}x (min), {_desktop.Median / _bare.Median:0.00}x (median), {_desktop.P99 / _bare.P99:0.00}x (p99)"));
        Console.WriteLine($"{Program.FiguresPrefix} {_desktop.Numbers()} {_bare.Numbers()}");
        _engine.Quit();
    }
}
