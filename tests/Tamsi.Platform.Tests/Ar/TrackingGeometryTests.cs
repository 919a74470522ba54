/*
 * Checks how the simulated tracker turns the camera's view of a page into a tracking status and
 * reports it to targets. Tests put a page on a desk, bind a target to it by name through the rig,
 * aim the camera and step frames, since a status normally moves on only when a frame runs. A
 * StatusLog registered as handler records each change as a pair of previous and new status.
 * Switching the engine off or on is the exception: it changes the status at once, without a step.
 */
using System.Numerics;
using Tamsi.Platform.Ar;

using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Tests.Ar;

public sealed class TrackingGeometryTests
{
    /// <summary>
    /// The page lies off the origin and is turned 20 degrees, so a mix-up of page and world axes
    /// would show. Its deviceTarget is the name that AddDeviceTarget has to match.
    /// </summary>
    private static Desk OnePage(string? deviceTarget = "page-a") =>
        new([ArRig.WhitePage("a", 0.210f, 0.297f, x: 0.1f, z: -0.05f, turn: 20, deviceTarget: deviceTarget)]);

    [Fact]
    public void PageFullyInViewIsDetectedOnceThenTracked()
    {
        using var rig = new ArRig(OnePage());
        var log = new StatusLog();
        var target = rig.AddDeviceTarget("page-a", log);
        rig.Ar.AimAtPage(0);

        rig.Host.StepFrames(4);

        Assert.Equal(1f, rig.Ar.GetPageView(0).VisibleFraction);
        // The first pair comes from registering the handler, before any frame. Detected lasts one
        // frame, and the remaining frames add nothing because the status no longer changes.
        Assert.Equal(
            [(TrackingStatus.NoPose, TrackingStatus.NoPose), (TrackingStatus.NoPose, TrackingStatus.Detected), (TrackingStatus.Detected, TrackingStatus.Tracked)],
            log.Changes);
        Assert.Equal(TrackingStatus.Tracked, target.Status);
    }

    [Fact]
    public void PanningAwayGivesExtendedTrackedThenNoPose()
    {
        using var rig = new ArRig(OnePage());
        var log = new StatusLog();
        rig.AddDeviceTarget("page-a", log);
        rig.Ar.AimAtPage(0);
        rig.Host.StepFrames(3);

        // Collects the statuses without repeats in a row. The camera moves 0.005 in each of 120
        // steps, 0.6 in all, slowly enough to pass through ExtendedTracked before the page is
        // lost.
        var seen = new List<TrackingStatus>();
        for (var i = 0; i < 120; i++)
        {
            rig.Ar.Camera.Pan(0.005f, 0);
            rig.Host.Step();
            if (seen.Count == 0 || seen[^1] != log.Last)
                seen.Add(log.Last);
        }

        Assert.Equal([TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, TrackingStatus.NoPose], seen);
    }

    [Fact]
    public void PageOnlyPartlyInViewIsNotFoundUntilMostlyInView()
    {
        using var rig = new ArRig(OnePage());
        var log = new StatusLog();
        rig.AddDeviceTarget("page-a", log);
        rig.Ar.AimAtPage(0);
        rig.Ar.Camera.Pan(0.3f, 0);
        rig.Host.StepFrames(3);
        // The range proves that the page is partly visible, so NoPose here comes from too small a
        // share in view and not from a page wholly outside.
        Assert.InRange(rig.Ar.GetPageView(0).VisibleFraction, 0.01f, 0.59f);
        Assert.Equal(TrackingStatus.NoPose, log.Last);

        rig.Ar.AimAtPage(0);
        rig.Host.Step();
        Assert.Equal(TrackingStatus.Detected, log.Last);
    }

    /// <summary>
    /// Each row gives a reason, a camera height and a tilt in degrees. The first sees the page at a
    /// steep slant, the second from so far up that it is tiny.
    /// </summary>
    public static TheoryData<string, float, float> PoorViews => new()
    {
        { "oblique", 0.12f, 72f },
        { "tiny", 4f, 0f },
    };

    [Theory]
    [MemberData(nameof(PoorViews))]
    public void ObliqueOrTinyPageIsLimitedAndDetectedWhenSeenClearlyAgain(string why, float height, float tilt)
    {
        using var rig = new ArRig(OnePage());
        var log = new StatusLog();
        rig.AddDeviceTarget("page-a", log);
        var page = rig.Desk.Pages[0];
        // For the oblique view: stand back from the page along the image's downward direction and tilt towards it.
        var back = tilt > 0 ? height * MathF.Tan(tilt * MathF.PI / 180f) : 0;
        var heading = page.Turn;
        // With height 0.12 and tilt 72 the camera stands about 0.37 back. Turning that offset by
        // the page's own heading, which the camera also gets, keeps the page centre on the line of
        // sight.
        var offset = Vector3.Transform(new Vector3(0, 0, -back), Quaternion.CreateFromAxisAngle(SceneMath.WorldUp, heading * MathF.PI / 180f));
        rig.Ar.Camera.SetPose(page.Center + offset + new Vector3(0, height, 0), heading, tilt);
        rig.Host.StepFrames(3);

        // Enough of the page is in view, so the Limited status below must come from the angle or
        // the size.
        Assert.True(rig.Ar.GetPageView(0).VisibleFraction >= 0.6f, why);
        Assert.Equal(TrackingStatus.Limited, log.Last);

        rig.Ar.AimAtPage(0);
        rig.Host.Step();
        // Recovery goes through Detected rather than straight to Tracked.
        Assert.Equal((TrackingStatus.Limited, TrackingStatus.Detected), log.Changes[^1]);
    }

    /// <summary>
    /// Width is scaled to 100 and height follows the page's proportions: 0.297 / 0.210 * 100 =
    /// 141.42857, and the same sheet lying on its side gives 70.707.
    /// </summary>
    [Theory]
    [InlineData(0.210f, 0.297f, 100f, 141.42857f)]
    [InlineData(0.297f, 0.210f, 100f, 70.707071f)]
    [InlineData(0.150f, 0.150f, 100f, 100f)]
    public void ReportedSizeIsHundredWideAndProportionallyTall(float width, float height, float expectedWidth, float expectedHeight)
    {
        using var rig = new ArRig(new Desk([ArRig.WhitePage("p", width, height, deviceTarget: "p")]));
        var target = rig.AddDeviceTarget("p");

        Assert.Equal(expectedWidth, target.Size.X, 3);
        Assert.Equal(expectedHeight, target.Size.Y, 3);
    }

    [Fact]
    public void RegistrationReportsTheCurrentStatusAsAChangeFromNoPose()
    {
        using var rig = new ArRig(OnePage());
        var target = rig.AddDeviceTarget("page-a");
        rig.Ar.AimAtPage(0);
        rig.Host.StepFrames(3);

        var late = new StatusLog();
        target.RegisterTrackingStatusHandler(late);
        // Registering the same handler again must not report again, so the log below holds a
        // single entry.
        target.RegisterTrackingStatusHandler(late);

        Assert.Equal([(TrackingStatus.NoPose, TrackingStatus.Tracked)], late.Changes);
    }

    [Fact]
    public void SwitchingTheEngineOffLosesEveryPageAtOnceAndOnFindsThemAtOnce()
    {
        using var rig = new ArRig(OnePage());
        var log = new StatusLog();
        var target = rig.AddDeviceTarget("page-a", log);
        rig.Ar.AimAtPage(0);
        rig.Host.StepFrames(3);
        rig.Ar.CameraDevice.SetFrameFormat(CameraPixelFormat.Grayscale, true);

        rig.Main!.Enabled = false;
        // No frame has run since the switch, so the loss must be reported by the switch itself.
        Assert.Equal(TrackingStatus.NoPose, target.Status);
        Assert.False(rig.Ar.IsRunning);
        rig.Host.StepFrames(10);
        Assert.Equal(TrackingStatus.NoPose, target.Status);
        Assert.Null(rig.Ar.CameraDevice.GetCameraImage(CameraPixelFormat.Grayscale));

        rig.Ar.SetMainComponentEnabled(true);
        Assert.Equal(TrackingStatus.Detected, target.Status);
        rig.Host.Step();
        Assert.Equal(TrackingStatus.Tracked, target.Status);
        // The frame format was set before the engine went off and is not set again, so it has to
        // survive the switch.
        Assert.NotNull(rig.Ar.CameraDevice.GetCameraImage(CameraPixelFormat.Grayscale));
    }

    [Fact]
    public void TargetOnAnInactiveObjectOrBoundToNoPageIsNeverTracked()
    {
        using var rig = new ArRig(OnePage());
        var inactive = rig.AddDeviceTarget("page-a");
        var unknown = rig.AddDeviceTarget("not-on-the-desk");
        rig.Ar.AimAtPage(0);
        rig.Host.Step();
        // The target is seen once first, which shows that its later NoPose is caused by
        // deactivating its object.
        Assert.Equal(TrackingStatus.Detected, inactive.Status);

        inactive.SceneObject.SetActive(false);
        rig.Host.StepFrames(2);

        Assert.Equal(TrackingStatus.NoPose, inactive.Status);
        Assert.Equal(TrackingStatus.NoPose, unknown.Status);
        // A target bound to no page has no proportions to report, so its size stays zero, and a
        // warning names the missing page.
        Assert.Equal(Vector2.Zero, unknown.Size);
        Assert.True(rig.Host.Log.Contains(Tamsi.Platform.Engine.LogLevel.Warning, "not-on-the-desk"));
    }

    [Fact]
    public void InitialisationTakesItsDelayAndNothingIsTrackedBefore()
    {
        using var rig = new ArRig(OnePage(), new ArTrackingSettings { InitializationDelaySeconds = 0.5 });
        var target = rig.AddDeviceTarget("page-a");
        rig.Ar.AimAtPage(0);
        Assert.Equal(ArInitializationState.NotInitialized, rig.Ar.InitializationState);
        Assert.False(rig.Ar.CameraDevice.SetFrameFormat(CameraPixelFormat.Grayscale, true));

        rig.Host.Step();
        Assert.Equal(ArInitializationState.Initializing, rig.Ar.InitializationState);
        var frames = rig.Host.StepUntil(() => rig.Ar.IsInitialized);

        // The delay counts from the step that entered Initializing: 30 frames for 0.5 s, or 1/60 s
        // a frame. The page is already Detected in the frame that completes it.
        Assert.Equal(30, frames);
        Assert.Equal(TrackingStatus.Detected, target.Status);
        Assert.True(rig.Ar.CameraDevice.SetFrameFormat(CameraPixelFormat.Grayscale, true));
    }
}
