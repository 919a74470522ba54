namespace Tamsi.Platform.Engine;

/// <summary>
/// The one clock every wait, fade and throttle reads. Game time advances by the frame
/// delta at the start of each frame; real time and the calendar come from the host's
/// <see cref="ITimeSource"/>.
/// </summary>
public sealed class Clock
{
    private readonly ITimeSource _source;

    public Clock(ITimeSource source)
    {
        _source = source;
    }

    /// <summary>Seconds of game time the current frame covers.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Seconds of game time since the engine started (sum of frame deltas).</summary>
    public double GameTime { get; private set; }

    /// <summary>Number of frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of real time since the engine started.</summary>
    public double RealTimeSinceStart => _source.RealElapsed.TotalSeconds;

    public DateTime UtcNow => _source.UtcNow;

    public DateTime LocalNow => _source.LocalNow;

    internal void Advance(double frameDelta)
    {
        if (frameDelta < 0 || double.IsNaN(frameDelta))
            throw new ArgumentOutOfRangeException(nameof(frameDelta), frameDelta, "frame delta must be zero or positive");

        FrameDelta = (float)frameDelta;
        GameTime += frameDelta;
        FrameCount++;
    }
}
