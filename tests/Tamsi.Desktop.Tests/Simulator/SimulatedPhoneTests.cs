/*
 * Checks the simulated phone as a whole: its switches for network and background, closing and
 * restarting the app, its orientation, and aiming the camera at desk pages. Calls on the phone
 * change the HTTP settings, the engine or the tracking engine, and leave a notice or log entry.
 * What the app sees through the phone's input is brought up to date by the rig's frame, so tests
 * run a frame between an action and a check of that input.
 */
using System.Numerics;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Simulator;

public sealed class SimulatedPhoneTests
{
    [Fact]
    public void NetworkOffCutsTheAppsHttpAndTheCloudRecognitionAndOnRestoresBoth()
    {
        using var rig = new PhoneRig();

        // One switch drives two separate flags, one for HTTP and one for cloud recognition; the
        // test fails if either is left behind.
        rig.Phone.SetNetwork(false);
        Assert.False(rig.Http.NetworkEnabled);
        Assert.False(rig.Ar.NetworkAvailable);
        Assert.False(rig.Phone.NetworkOn);

        rig.Phone.SetNetwork(true);
        Assert.True(rig.Http.NetworkEnabled);
        Assert.True(rig.Ar.NetworkAvailable);
        Assert.Contains(rig.Host.Log.Entries, e => e.Message == "Simulator: Network off");
    }

    [Fact]
    public void SendingTheAppToTheBackgroundGoesThroughTheEnginesPauseHooksOncePerChange()
    {
        using var rig = new PhoneRig();
        var hooks = rig.Host.CreateObject("listener").AddComponent<PauseRecorder>();

        rig.Phone.SetAppInBackground(true);
        // The second call changes nothing, so the component must not hear of it: the record holds
        // one true and one false.
        rig.Phone.SetAppInBackground(true);
        Assert.True(rig.Phone.AppInBackground && rig.Host.Engine.IsPaused);
        rig.Phone.SetAppInBackground(false);

        Assert.Equal([true, false], hooks.Changes);
        Assert.Contains(rig.Host.Log.Entries, e => e.Message == "Simulator: App sent to the background");
    }

    /// <summary>
    /// Has to sit on an object of the engine, since the pause reaches it through the component
    /// hook.
    /// </summary>
    private sealed class PauseRecorder : Platform.Engine.Component
    {
        public List<bool> Changes { get; } = new();

        protected override void WhenPauseChanged(bool paused) => Changes.Add(paused);
    }

    /// <summary>
    /// The app quitting closes the app, not the phone: its objects go, the camera stops and
    /// back does nothing; a tap on the icon (and only there) starts it again in its first scene.
    /// </summary>
    [Fact]
    public void AClosedAppLeavesTheHomeScreenWhoseIconStartsItAgain()
    {
        using var rig = new PhoneRig();
        var launches = 0;
        // The engine's first scene is the one the icon starts, so launches counts starts of the
        // app: one from LoadSceneNow and one from the icon.
        rig.Host.Engine.AddScene("Start", engine =>
        {
            launches++;
            engine.CreateObject("App screen");
        });
        rig.Host.Engine.LoadSceneNow("Start");
        rig.Frame();
        // Quit raises the engine's request, and CloseApp then does the closing. The request has to
        // be cleared by the restart, which the end of the test checks.
        rig.Host.Engine.Quit();

        rig.Phone.CloseApp();
        rig.Frame();
        Assert.True(rig.Phone.AppClosed);
        Assert.DoesNotContain(rig.Host.Engine.RootObjects, o => o.Name == "App screen");
        Assert.False(rig.Ar.IsRunning);

        rig.Phone.PressBack();
        // The icon lies in the left half of the 540 pixel wide screen, so x = 400 misses it and
        // the app stays closed.
        rig.Phone.Tap(rig.Phone.ScreenPoint(new Vector2(400, 700)));
        rig.Frame();
        Assert.True(rig.Phone.AppClosed);
        Assert.False(InputState.Of(rig.Host.Engine).BackPressedThisFrame);

        // The layout counts down from the top of the screen, so its points pass through
        // ScreenPoint before Tap takes them.
        var icon = HomeScreenLayout.Icon(rig.Phone.Screen.Width, rig.Phone.Screen.Height, rig.Phone.HomeSafeTop);
        rig.Phone.Tap(rig.Phone.ScreenPoint(new Vector2(icon.Center.X, icon.Center.Y)));
        rig.Frame();

        Assert.False(rig.Phone.AppClosed);
        Assert.False(rig.Host.Engine.QuitRequested);
        Assert.Equal(2, launches);
        Assert.Contains(rig.Host.Engine.RootObjects, o => o.Name == "App screen");
        Assert.True(rig.Ar.IsRunning);
    }

    [Theory]
    [InlineData(540, 960, 36)]
    [InlineData(540, 1170, 70)]
    [InlineData(768, 1024, 24)]
    public void TheIconLiesBelowTheUnsafeTopInsideTheScreen(int width, int height, int safeTop)
    {
        var icon = HomeScreenLayout.Icon(width, height, safeTop);

        // The icon ends before the middle of the width, so the screen's centre, tested below,
        // cannot fall on it.
        Assert.True(icon.Y > safeTop && icon.X > 0 && icon.XMax < width / 2f, $"icon {icon}");
        Assert.True(HomeScreenLayout.OpensApp(width, height, safeTop, new Vector2(icon.Center.X, icon.Center.Y)));
        Assert.False(HomeScreenLayout.OpensApp(width, height, safeTop, new Vector2(width * 0.5f, height * 0.5f)));
    }

    [Fact]
    public void ResetFirstLaunchDeletesTheFirstLaunchPreferencesOnly()
    {
        using var rig = new PhoneRig();
        rig.Preferences.Set("FirstLaunch", 0);
        rig.Preferences.Set("ShouldShowOnLaunch", 0);
        rig.Preferences.Set("DemoView", 1);

        rig.Phone.ResetFirstLaunch();

        // The keys must be gone and not merely hold 0, the value stored above; a preference of
        // another name keeps its value.
        Assert.False(rig.Preferences.Has("FirstLaunch"));
        Assert.False(rig.Preferences.Has("ShouldShowOnLaunch"));
        Assert.Equal(1, rig.Preferences.Get("DemoView"));
    }

    [Fact]
    public void TheAppSeesTheProfilesScreenFromTheFirstFrame()
    {
        using var rig = new PhoneRig(DeviceProfile.Find("phone-notch"));

        // The phone hands its profile's screen to the input as this frame begins, so even the
        // first frame of the app sees the right size.
        rig.Frame();

        var input = rig.Phone.Input;
        Assert.Equal((540, 1170), (input.ScreenWidth, input.ScreenHeight));
        Assert.Equal(ScreenOrientation.Portrait, input.Orientation);
        Assert.Equal(new Rect(0, 34, 540, 1170 - 70 - 34), input.SafeArea);
        // A phone held upright at rest: gravity pulls towards the bottom of the screen.
        Assert.Equal(new Vector3(0, -1, 0), input.Acceleration);
        Assert.True(input.Gyroscope.Supported);
    }

    [Fact]
    public void InForcedPortraitATurnIsRefusedAndWithAutomaticRotationTheScreenFollows()
    {
        using var rig = new PhoneRig();
        rig.Frame();

        Assert.False(rig.Phone.Turn(landscape: true));
        Assert.StartsWith("Turn refused", rig.Phone.Notice);
        rig.Frame();
        Assert.Equal(ScreenOrientation.Portrait, rig.Phone.Input.Orientation);

        // The request is made as the app would make it and reaches the phone with the next frame.
        // Turning before that frame would still meet forced portrait.
        rig.Phone.Input.RequestedOrientation = ScreenOrientation.AutoRotation;
        rig.Frame();
        Assert.True(rig.Phone.Turn(landscape: true));
        rig.Frame();
        Assert.Equal(ScreenOrientation.LandscapeLeft, rig.Phone.Input.Orientation);
        Assert.Equal((960, 540), (rig.Phone.Input.ScreenWidth, rig.Phone.Input.ScreenHeight));

        // Closing the viewer asks for portrait again: the phone goes back upright.
        rig.Phone.Input.RequestedOrientation = ScreenOrientation.Portrait;
        rig.Frame();
        // The second frame leaves room for the request to reach the phone in one frame and show in
        // the input by the next.
        rig.Frame();
        Assert.Equal(ScreenOrientation.Portrait, rig.Phone.Input.Orientation);
        Assert.Equal((540, 960), (rig.Phone.Input.ScreenWidth, rig.Phone.Input.ScreenHeight));
    }

    /// <summary>
    /// Pages count from 1 and the sample desk holds 10, so 0 and 11 lie just outside the range. For
    /// those, AimAtPage returns false and explains itself in the notice.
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

        var target = rig.Ar.Desk.Pages[page - 1];
        Assert.Equal(target.X, rig.Ar.Camera.Position.X, 4);
        Assert.Equal(target.Z, rig.Ar.Camera.Position.Z, 4);
        // The camera has moved already, but the page's view is worked out in a frame, so one must
        // run before it is read.
        rig.Frame();
        Assert.True(rig.Ar.GetPageView(page - 1).VisibleFraction >= 0.99f);
    }

    [Fact]
    public void ThePanelSaysWhichPageTheCameraIsOnOnlyUntilItMoves()
    {
        using var rig = new PhoneRig();
        rig.Phone.AimAtPage(7);
        rig.Frame();
        Assert.StartsWith("Camera on page 7", rig.Phone.Notice, StringComparison.Ordinal);

        // Moving the camera by hand makes the notice untrue, and it is empty after the next frame.
        rig.Phone.PlaceCamera(2f, 2f, 0.5f);
        rig.Frame();

        Assert.Equal("", rig.Phone.Notice);
    }

    /// <summary>On every device, upright and turned, the aimed page lies whole on the screen and in the camera image, and fills most of the screen.</summary>
    [Theory]
    [InlineData("phone", false)]
    [InlineData("phone-notch", false)]
    [InlineData("phone-small", false)]
    [InlineData("tablet", false)]
    [InlineData("phone-notch", true)]
    [InlineData("tablet", true)]
    public void AimingFitsTheWholePageIntoWhatTheReaderSees(string device, bool landscape)
    {
        using var rig = new PhoneRig(DeviceProfile.Find(device));
        if (landscape)
        {
            // Automatic rotation has to be in force before the turn, which would otherwise be
            // refused.
            rig.Phone.Screen.Follow(ScreenOrientation.AutoRotation);
            Assert.True(rig.Phone.Turn(true));
        }

        foreach (var number in new[] { 1, 10 })
        {
            rig.Phone.AimAtPage(number);
            var page = rig.Ar.Desk.Pages[number - 1];
            // The same corners are projected twice from one camera pose, because the screen and
            // the camera image differ in size and may differ in shape. A page can fit one and be
            // cut off by the other.
            var screen = Corners(rig, page, rig.Phone.Screen.Width, rig.Phone.Screen.Height);
            var image = Corners(rig, page, rig.Ar.CameraDevice.ImageWidth, rig.Ar.CameraDevice.ImageHeight);

            foreach (var (corners, width, height) in new[] { (screen, rig.Phone.Screen.Width, rig.Phone.Screen.Height), (image, rig.Ar.CameraDevice.ImageWidth, rig.Ar.CameraDevice.ImageHeight) })
                Assert.All(corners, c => Assert.True(c.X >= -0.5f && c.X <= width + 0.5f && c.Y >= -0.5f && c.Y <= height + 0.5f, $"{device} page {number}: corner {c} outside {width} x {height}"));

            // Snug: the page spans the screen's width or most of its height.
            var spanX = Span(screen, c => c.X) / rig.Phone.Screen.Width;
            var spanY = Span(screen, c => c.Y) / rig.Phone.Screen.Height;
            // The larger share counts, as the page's shape seldom matches the screen's. On 540 x
            // 1170, a page 486 wide and 600 high gives 0.9 and 0.51, and passes on 0.9. The upper
            // limit leaves a little room for rounding.
            Assert.InRange(MathF.Max(spanX, spanY), 0.75f, 1.001f);
        }

        static float Span(Vector2[] points, Func<Vector2, float> axis) => points.Max(axis) - points.Min(axis);
    }

    private static Vector2[] Corners(PhoneRig rig, Platform.Ar.DeskModel.DeskPage page, int width, int height) =>
        new[] { page.PointOnPage(0, 0), page.PointOnPage(1, 0), page.PointOnPage(1, 1), page.PointOnPage(0, 1) }.Select(corner =>
        {
            // ToArray below runs the query here, so a corner that cannot be projected fails the
            // test at once.
            Assert.True(rig.Ar.Camera.TryProject(corner, width, height, out var pixel));
            return pixel;
        }).ToArray();
}
