using System.Globalization;
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Qr;
using Tamsi.App.Shell;
using Tamsi.Desktop.Input;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.LoopBench;

/// <summary>
/// Rides in the desktop program's frame loop as the first of its event sources, so it runs at
/// the start of every frame: it waits for the scanning view, aims the camera at the state's
/// page, waits for the page's items, taps what opens the state's viewer, lets the loop warm up
/// (and the tracker settle), then measures blocks of desktop frames, moving the camera on its
/// circle in every frame when the state says so.
/// Between blocks it runs the bare loop for as many frames in the same window; the desktop
/// frame that held it is not counted, nor the next one, whose game time jumps by the time the
/// bare block took. After the last block it prints the figures and quits.
/// </summary>
internal sealed class LoopProbe : IFrameEventSource
{
    private readonly Engine _engine;
    private readonly BenchOptions _options;
    private readonly BenchState _state;
    private readonly TouchGestures _touches;
    private readonly FrameFigures _desktop;
    private readonly FrameFigures _bare;
    private Phase _phase = Phase.ScanningView;
    private int _frames;
    private int _blocks;
    private BareLoop? _bareLoop;
    private double _phaseStart;
    private int _tapsDone;
    private Vector3 _aimedAt;
    private float _heading;

    private const double WarmUpSeconds = 2.0;

    public LoopProbe(Engine engine, BenchOptions options, BenchState state)
    {
        _engine = engine;
        _options = options;
        _state = state;
        _touches = new TouchGestures(InputState.Of(engine));
        _desktop = new FrameFigures("desktop loop", options.Frames * options.Blocks);
        _bare = new FrameFigures("bare loop   ", options.Frames * options.Blocks);
    }

    private enum Phase
    {
        ScanningView,
        PageItems,
        Taps,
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
        var now = _engine.Clock.GameTime;
        switch (_phase)
        {
            case Phase.ScanningView when _engine.ActiveSceneName == SceneLoader.MainSceneName && _engine.FindFirstInScene<LoadScreenbehaviour>() is null && Ar.IsInitialized:
                Ar.AimAtPage(_state.Page - 1);
                (_aimedAt, _heading) = (Ar.Camera.Position, Ar.Camera.Heading);
                Next(Phase.PageItems);
                break;
            case Phase.PageItems when _frames % 10 == 0 && PageIsIn():
                Next(Phase.Taps);
                break;
            case Phase.Taps when _tapsDone == _state.Taps.Length:
                Next(Phase.WarmUp);
                break;
            case Phase.Taps when now - _phaseStart >= TapSeconds * (_tapsDone + 1):
                var tap = _state.Taps[_tapsDone++];
                _touches.Tap(new Vector2(tap.X, InputState.Of(_engine).ScreenHeight - 1 - tap.Y));
                break;
            // Frames to warm the code, and seconds for the tracker to settle on the still picture.
            case Phase.WarmUp when _frames >= _options.WarmUp && now - _phaseStart >= WarmUpSeconds:
                _desktop.BeginBlock();
                Next(Phase.Desktop);
                break;
            case Phase.Desktop:
                if (_blocks == 0 && _frames == 1 && _options.ScreenshotFolder is { } folder)
                    SaveScreen(Path.Combine(folder, $"loopbench-{_state.Name}.png"));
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

        _touches.Update(now);
        if (_state.Moving && _phase is Phase.WarmUp or Phase.Desktop or Phase.AfterBare)
        {
            var angle = now * 2 * Math.PI / BenchState.CircleSeconds;
            var offset = new Vector3((float)Math.Cos(angle), 0, (float)Math.Sin(angle)) * BenchState.CircleRadius;
            Ar.Camera.SetPose(_aimedAt + offset, _heading);
        }

        if (_phase is Phase.ScanningView or Phase.PageItems && _frames > 5000)
            throw new InvalidOperationException($"the bench never got past {_phase}");
    }

    private const double TapSeconds = 1.0;

    /// <summary>What the window showed last, to check by eye that the state is the one measured.</summary>
    private static void SaveScreen(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
    }

    /// <summary>The page's items are on the paper, or for a page without items, its QR code's link screen is up.</summary>
    private bool PageIsIn() =>
        _engine.FindFirstInScene<ARContentBehaviour>() is not null || _engine.FindFirstInScene<QRCodeScreen>() is { IsVisible: true };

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
            _bareLoop = new BareLoop(Ar.Desk, list);
            Console.WriteLine($"draw list of the state: {list.PassCount} passes, {_bareLoop.Counts.Meshes} meshes, {_bareLoop.Counts.Quads} quads");
            for (var i = 0; i < _options.WarmUp; i++)
                _bareLoop.DrawFrame();
            if (_options.ScreenshotFolder is { } folder)
                SaveScreen(Path.Combine(folder, $"loopbench-{_state.Name}-bare.png"));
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
