using System.Globalization;

namespace Tamsi.Platform.Engine;

/// <summary>
/// Runs an engine at a fixed step, for runs that must come out the same every time: tests,
/// scripted runs of the program and benchmarks. Before each frame it waits until no work is in
/// flight, that is every operation counted on <see cref="MainThreadQueue.BeginOperation"/>: web
/// requests with the pictures they decode, record readings, the pixel tracker's and the QR
/// reader's workers, and whatever a frame started while the previous answers came in. So game
/// time never runs ahead of that work: an answer lands in the frame after the one that asked
/// for it, however long it took in real time. Then real time and the calendar of its
/// <see cref="SteppedTimeSource"/> move by exactly the frame's delta, and the frame runs.
/// Call it from the thread that runs the engine's frames.
/// </summary>
public sealed class FixedStepDriver
{
    public const double DefaultFrameDelta = 1.0 / 60.0;

    /// <summary>How long a frame waits for work in flight before it runs without it.</summary>
    public static readonly TimeSpan DefaultWorkTimeout = TimeSpan.FromSeconds(30);

    private double _frameDelta = DefaultFrameDelta;

    /// <param name="time">The engine's own time source, moved by the driver only.</param>
    public FixedStepDriver(Engine engine, SteppedTimeSource time)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Time = time ?? throw new ArgumentNullException(nameof(time));
    }

    public Engine Engine { get; }

    public SteppedTimeSource Time { get; }

    /// <summary>Seconds of game time a frame of <see cref="Step()"/> covers.</summary>
    public double FrameDelta
    {
        get => _frameDelta;
        set => _frameDelta = value > 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a frame lasts a positive time");
    }

    /// <summary>
    /// Whether frames wait for work in flight. Off, frames run while it is outstanding, for a
    /// test about what the reader sees in the meantime.
    /// </summary>
    public bool AwaitWorkInFlight { get; set; } = true;

    /// <summary>Longest real time a frame waits while none of the work in flight finishes.</summary>
    public TimeSpan WorkTimeout { get; set; } = DefaultWorkTimeout;

    /// <summary>Frames that ran without their work because it took longer than <see cref="WorkTimeout"/>.</summary>
    public int TimedOutFrames { get; private set; }

    /// <summary>Runs one frame of <see cref="FrameDelta"/>.</summary>
    public void Step() => Step(_frameDelta);

    /// <summary>Runs one frame of <paramref name="delta"/> seconds, after the work in flight, when frames wait for it.</summary>
    public void Step(double delta)
    {
        if (AwaitWorkInFlight)
            WaitForWorkInFlight();
        RunFrame(delta);
    }

    /// <summary>
    /// Moves the time source on and runs one frame of <paramref name="delta"/> seconds at once,
    /// whatever is in flight: for a host that paces its frames by the wall clock, or that waits
    /// with <see cref="WaitForWorkInFlight"/> itself to time the frame alone.
    /// </summary>
    public void RunFrame(double delta)
    {
        Time.Advance(TimeSpan.FromSeconds(delta));
        Engine.RunFrame(delta);
    }

    /// <summary>
    /// Blocks until no work is in flight; gives up, says so in the log and returns false when
    /// nothing finishes for <see cref="WorkTimeout"/>.
    /// </summary>
    public bool WaitForWorkInFlight()
    {
        if (Engine.MainThread.WaitForOperations(WorkTimeout))
            return true;
        TimedOutFrames++;
        var pending = Engine.MainThread.PendingOperations;
        SystemLog.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Fixed step: frame {Engine.Clock.FrameCount + 1} runs without the work in flight ({pending} {(pending == 1 ? "operation" : "operations")}, none finished for {WorkTimeout.TotalSeconds:0.###} s)"));
        return false;
    }
}
