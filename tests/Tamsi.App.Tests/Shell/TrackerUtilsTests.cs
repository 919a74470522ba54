/*
 * Checks that TrackerUtils switches the AR engine off and on as a plain state, not a counter, and
 * that it copes when no engine is installed. Each test creates its own host; the first one
 * installs a simulated engine over a one-page desk and waits for the page to be tracked before
 * switching.
 */
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Shell;

public sealed class TrackerUtilsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTrackerIsSwitchedOffAndOnWithoutCounting(bool withMainComponent)
    {
        using var host = TestHost.Create();
        var ar = ArTrackingEngine.Install(host.Engine, new Desk([new DeskPage("p", 0.21f, 0.297f, deviceTarget: "p")]), new ArTrackingSettings { InitializationDelaySeconds = 0 });
        var main = withMainComponent ? host.CreateObject("AR camera").AddComponent<ArEngineComponent>() : null;
        var target = host.CreateObject("Page").AddComponent(new ImageTargetComponent { DeviceTargetName = "p" });
        ar.AimAtPage(0);
        host.StepFrames(2);
        Assert.Equal(TrackingStatus.Tracked, target.Status);

        // Switched off twice but on only once below: a counting switch would still be off after
        // that single call.
        TrackerUtils.DisableTracker();
        TrackerUtils.DisableTracker();
        Assert.False(ar.IsRunning);
        // Without the component the fallback equals the expected value, so this line tests only
        // the case that has one.
        Assert.False(main?.Enabled ?? false);
        Assert.Equal(TrackingStatus.NoPose, target.Status);
        Assert.Null(ar.CameraDevice.GetCameraImage(CameraPixelFormat.Grayscale));

        TrackerUtils.EnableTracker();
        Assert.True(ar.IsRunning);
        Assert.True(main?.Enabled ?? true);
        // The engine runs again as soon as the call returns, but the target needs a frame to
        // regain its pose.
        host.Step();
        Assert.True(target.Status.IsFound());
    }

    [Fact]
    public void WithoutAnArEngineTheSwitchIsLoggedAndHarmless()
    {
        using var host = TestHost.Create();

        TrackerUtils.DisableTracker();

        Assert.True(host.Log.Contains(LogLevel.Warning, "No AR tracking engine to switch off"));
    }
}
