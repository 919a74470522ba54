/*
 * Drives the simulated phone through PhoneRig and checks what the app would notice: network state,
 * pausing, stored preferences, screen shape, orientation and the camera's aim. Phone actions are
 * called directly, while screen and page-view values are read after rig.Frame(), which lets the
 * phone queue its input before the engine steps. Each test builds its own rig, so no state carries
 * over between them.
 */
using System.Numerics;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Simulator;

public sealed class SimulatedPhoneTests
{
    [Fact]
    public void NetworkOffCutsTheAppsHttpAndTheCloudRecognitionAndOnRestoresBoth()
    {
        using var rig = new PhoneRig();

        rig.Phone.SetNetwork(false);
        Assert.False(rig.Http.NetworkEnabled);
        Assert.False(rig.Ar.NetworkAvailable);
        Assert.False(rig.Phone.NetworkOn);

        rig.Phone.SetNetwork(true);
        Assert.True(rig.Http.NetworkEnabled);
        Assert.True(rig.Ar.NetworkAvailable);
        // The log keeps the entry from the first switch, so it can still be found after the
        // network is back on.
        Assert.Contains(rig.Host.Log.Entries, e => e.Message == "Simulator: Network off");
    }

    [Fact]
    public void SendingTheAppToTheBackgroundGoesThroughTheEnginesPauseHooksOncePerChange()
    {
        using var rig = new PhoneRig();
        var hooks = rig.Host.CreateObject("listener").AddComponent<PauseRecorder>();

        rig.Phone.SetAppInBackground(true);
        // Repeating the same state must not reach the hooks: the recorder ends with [true, false],
        // not [true, true, false].
        rig.Phone.SetAppInBackground(true);
        Assert.True(rig.Phone.AppInBackground && rig.Host.Engine.IsPaused);
        rig.Phone.SetAppInBackground(false);

        Assert.Equal([true, false], hooks.Changes);
        Assert.Contains(rig.Host.Log.Entries, e => e.Message == "Simulator: App sent to the background");
    }

    /// <summary>
    /// Attached to an engine object, so it records a change only when the engine itself calls the
    /// pause hook on its components.
    /// </summary>
    private sealed class PauseRecorder : Platform.Engine.Component
    {
        public List<bool> Changes { get; } = new();

        protected override void WhenPauseChanged(bool paused) => Changes.Add(paused);
    }

    [Fact]
    public void ResetFirstLaunchDeletesTheFirstLaunchPreferencesOnly()
    {
        using var rig = new PhoneRig();
        rig.Preferences.Set("FirstLaunch", 0);
        rig.Preferences.Set("ShouldShowOnLaunch", 0);
        // The control value: it is no first-launch key, so it has to survive the reset.
        rig.Preferences.Set("DemoView", 1);

        rig.Phone.ResetFirstLaunch();

        Assert.False(rig.Preferences.Has("FirstLaunch"));
        Assert.False(rig.Preferences.Has("ShouldShowOnLaunch"));
        Assert.Equal(1, rig.Preferences.Get("DemoView"));
    }

    [Fact]
    public void TheAppSeesTheProfilesScreenFromTheFirstFrame()
    {
        using var rig = new PhoneRig(DeviceProfile.Find("phone-notch"));

        rig.Frame();

        var input = rig.Phone.Input;
        Assert.Equal((540, 1170), (input.ScreenWidth, input.ScreenHeight));
        Assert.Equal(ScreenOrientation.Portrait, input.Orientation);
        // The safe area runs from y = 34 to 1100, a height of 1066, which leaves 70 of the 1170 at
        // the far end.
        Assert.Equal(new Rect(0, 34, 540, 1170 - 70 - 34), input.SafeArea);
        // Gravity alone, in units of g, as an upright phone at rest reports it.
        Assert.Equal(new Vector3(0, -1, 0), input.Acceleration);
        Assert.True(input.Gyroscope.Supported);
    }

    [Fact]
    public void InForcedPortraitATurnIsRefusedAndWithAutomaticRotationTheScreenFollows()
    {
        using var rig = new PhoneRig();
        rig.Frame();

        // Nothing has asked for rotation yet, so the turn is refused, and the reason is left in
        // Notice.
        Assert.False(rig.Phone.Turn(landscape: true));
        Assert.StartsWith("Turn refused", rig.Phone.Notice);
        rig.Frame();
        Assert.Equal(ScreenOrientation.Portrait, rig.Phone.Input.Orientation);

        rig.Phone.Input.RequestedOrientation = ScreenOrientation.AutoRotation;
        // Gives the phone a frame to take up the new request before the turn is tried.
        rig.Frame();
        Assert.True(rig.Phone.Turn(landscape: true));
        rig.Frame();
        Assert.Equal(ScreenOrientation.LandscapeLeft, rig.Phone.Input.Orientation);
        Assert.Equal((960, 540), (rig.Phone.Input.ScreenWidth, rig.Phone.Input.ScreenHeight));

        // Closing the viewer asks for portrait again: the phone goes back upright.
        rig.Phone.Input.RequestedOrientation = ScreenOrientation.Portrait;
        // Two frames, so that the request can be taken up and the screen can then follow it.
        rig.Frame();
        rig.Frame();
        Assert.Equal(ScreenOrientation.Portrait, rig.Phone.Input.Orientation);
        Assert.Equal((540, 960), (rig.Phone.Input.ScreenWidth, rig.Phone.Input.ScreenHeight));
    }

    /// <summary>
    /// Page numbers count from 1 and the sample desk ends at 10, so 0 and 11 are the nearest misses
    /// on either side.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(0, false)]
    public void AimingAtAPageLooksStraightDownAtIt(int page, bool exists)
    {
        using var rig = new PhoneRig();

        var aimed = rig.Phone.AimAtPage(page);

        Assert.Equal(exists, aimed);
        if (!exists)
        {
            Assert.Equal($"There is no page {page} on the desk", rig.Phone.Notice);
            return;
        }

        // Pages and GetPageView count from 0, hence page - 1.
        var target = rig.Ar.Desk.Pages[page - 1];
        Assert.Equal(target.X, rig.Ar.Camera.Position.X, 4);
        Assert.Equal(target.Z, rig.Ar.Camera.Position.Z, 4);
        // The page view is read after a frame, so that it reflects the camera's new position.
        rig.Frame();
        Assert.True(rig.Ar.GetPageView(page - 1).VisibleFraction >= 0.99f);
    }
}
