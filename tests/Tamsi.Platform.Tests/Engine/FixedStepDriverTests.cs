/*
 * Checks that FixedStepDriver gives repeatable frames: time advances only by the frame's delta,
 * and a step first waits for work in flight. Work is announced with BeginOperation on the engine's
 * MainThread and finished with EndOperation, whose callback runs within a frame. Engine and driver
 * must share one SteppedTimeSource, because the driver moves the time that the engine reads.
 */
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Engine;

public sealed class FixedStepDriverTests
{
    /// <summary>
    /// Frame 1 hands off two pieces of work; the first one's answer hands off a third, as a
    /// picture queued behind a download is. However long each takes in real time, every answer
    /// lands in the frame after the one that started it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(60, 0, 0)]
    [InlineData(0, 60, 30)]
    [InlineData(30, 5, 60)]
    public void WorkInFlightLandsOnTheSameFrameHoweverLongItTakes(int firstMs, int secondMs, int queuedBehindMs)
    {
        var time = new SteppedTimeSource();
        using var engine = new Platform.Engine.Engine(time);
        var driver = new FixedStepDriver(engine, time);
        var landed = new List<(string, long)>();
        void HandOff(string name, int milliseconds, Action? then = null)
        {
            // Called before the task starts, so the next step already counts the work as in
            // flight, however late the pool runs it.
            engine.MainThread.BeginOperation();
            _ = Task.Run(async () =>
            {
                await Task.Delay(milliseconds);
                engine.MainThread.EndOperation(() =>
                {
                    // Reads the frame count inside the callback, so it records the frame in which
                    // the answer lands and not when the delay ended.
                    landed.Add((name, engine.Clock.FrameCount));
                    then?.Invoke();
                });
            });
        }

        driver.Step();
        // The follow-up is handed off inside a callback of frame 2, so it belongs to frame 3.
        HandOff("first", firstMs, () => HandOff("queued behind", queuedBehindMs));
        HandOff("second", secondMs);
        driver.Step();
        driver.Step();

        // First and second may finish in either order within frame 2, so the list is sorted by
        // frame and then by name before comparing.
        Assert.Equal([("first", 2L), ("second", 2L), ("queued behind", 3L)], landed.OrderBy(l => l.Item2).ThenBy(l => l.Item1, StringComparer.Ordinal));
        Assert.Equal(0, driver.TimedOutFrames);
    }

    [Fact]
    public void RealTimeAndTheCalendarMoveByExactlyTheFramesDeltas()
    {
        var time = new SteppedTimeSource(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
        using var engine = new Platform.Engine.Engine(time);
        var driver = new FixedStepDriver(engine, time) { FrameDelta = 0.25 };

        driver.Step();
        driver.Step();
        // A delta passed to Step replaces FrameDelta for that frame: 0.25 + 0.25 + 0.5 = 1 second,
        // which takes the clock to 12:00:01 UTC and 14:00:01 local.
        driver.Step(0.5);

        Assert.Equal(1.0, engine.Clock.GameTime, 12);
        Assert.Equal(1.0, engine.Clock.RealTimeSinceStart, 12);
        Assert.Equal(new DateTime(2026, 5, 1, 12, 0, 1, DateTimeKind.Utc), engine.Clock.UtcNow);
        Assert.Equal(new DateTime(2026, 5, 1, 14, 0, 1), engine.Clock.LocalNow);
    }

    [Fact]
    public void WorkThatNeverEndsHoldsAFrameOnlyForTheTimeOutAndTheLogSaysSo()
    {
        var time = new SteppedTimeSource();
        using var engine = new Platform.Engine.Engine(time);
        var log = new CapturedLog();
        engine.Services.Set<ISystemLogSink>(log);
        var driver = new FixedStepDriver(engine, time) { WorkTimeout = TimeSpan.FromMilliseconds(50) };
        // No EndOperation follows, so the step waits the full 50 ms, then runs the frame anyway
        // and counts it as timed out.
        engine.MainThread.BeginOperation();

        driver.Step();

        Assert.Equal(1, engine.Clock.FrameCount);
        Assert.Equal(1, driver.TimedOutFrames);
        Assert.Equal(["Fixed step: frame 1 runs without the work in flight (1 operation, none finished for 0.05 s)"], log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void WithoutWaitingFramesRunWhileWorkIsInFlight()
    {
        var time = new SteppedTimeSource();
        using var engine = new Platform.Engine.Engine(time);
        // The long timeout makes the result clear: if the driver did wait, the test would hang for
        // minutes instead of passing by way of a timeout.
        var driver = new FixedStepDriver(engine, time) { AwaitWorkInFlight = false, WorkTimeout = TimeSpan.FromMinutes(5) };
        engine.MainThread.BeginOperation();

        driver.Step();
        driver.Step();

        Assert.Equal(2, engine.Clock.FrameCount);
        Assert.Equal(0, driver.TimedOutFrames);
    }
}
