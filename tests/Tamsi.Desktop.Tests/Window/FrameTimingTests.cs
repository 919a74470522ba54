/*
 * Checks how FrameTiming chooses a frame's time step: one over the frame rate in scripted runs,
 * the measured time up to a cap in interactive ones, with the command line's rate taking
 * precedence over the app's.
 */
using Tamsi.Desktop.Window;

namespace Tamsi.Desktop.Tests.Window;

public sealed class FrameTimingTests
{
    [Fact]
    public void ScriptedRunsStepOneOverTheFrameRateWhateverTheRealTime()
    {
        var timing = new FrameTiming(fixedDelta: true, framesPerSecond: null);

        Assert.Equal(1.0 / 30, timing.NextDelta(0.0, appTarget: 30));
        Assert.Equal(1.0 / 30, timing.NextDelta(5.0, appTarget: 30));
        Assert.Equal(1.0 / 60, timing.NextDelta(5.1, appTarget: 60));
    }

    [Theory]
    [InlineData(null, 30, 30)]
    [InlineData(null, 60, 60)]
    [InlineData(24, 60, 24)]
    public void TheCommandLinesRateWinsOverTheApps(int? option, int appTarget, int expected) =>
        Assert.Equal(expected, new FrameTiming(false, option).FramesPerSecond(appTarget));

    [Fact]
    public void InteractiveRunsFollowTheRealTimeAndCapAStall()
    {
        var timing = new FrameTiming(fixedDelta: false, framesPerSecond: null);

        // The first call has no earlier time to measure from, so it yields one frame at the target
        // rate.
        Assert.Equal(1.0 / 30, timing.NextDelta(1.0, 30));
        Assert.Equal(0.05, timing.NextDelta(1.05, 30), 9);
        // The gap is 7.95 s, far over the cap.
        Assert.Equal(FrameTiming.MaxRealDelta, timing.NextDelta(9.0, 30));
    }
}
