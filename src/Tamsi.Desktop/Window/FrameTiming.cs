namespace Tamsi.Desktop.Window;

/// <summary>
/// How long each frame lasts in game time. Scripted runs step a fixed delta (1 / frame rate),
/// so the same script gives the same frames; interactive runs, and scripted ones with
/// <c>--real-time</c>, follow the real time between frames, capped so a stall (a dragged
/// window, a breakpoint) does not jump the game ahead.
/// The frame rate is the command line's <c>--fps</c>, else the app's target frame rate.
/// </summary>
public sealed class FrameTiming
{
    public const double MaxRealDelta = 0.25;

    private readonly bool _fixedDelta;
    private readonly int? _framesPerSecond;
    private double _lastRealTime = double.NaN;

    public FrameTiming(bool fixedDelta, int? framesPerSecond)
    {
        _fixedDelta = fixedDelta;
        _framesPerSecond = framesPerSecond;
    }

    public bool IsFixed => _fixedDelta;

    /// <summary>The frame rate to aim for, given the app's own target.</summary>
    public int FramesPerSecond(int appTarget) => Math.Max(1, _framesPerSecond ?? appTarget);

    /// <summary>The delta of the next frame, at real time <paramref name="realSeconds"/> since start.</summary>
    public double NextDelta(double realSeconds, int appTarget)
    {
        var nominal = 1.0 / FramesPerSecond(appTarget);
        var last = _lastRealTime;
        _lastRealTime = realSeconds;
        if (_fixedDelta || double.IsNaN(last))
            return nominal;
        return Math.Clamp(realSeconds - last, 0.0, MaxRealDelta);
    }
}
