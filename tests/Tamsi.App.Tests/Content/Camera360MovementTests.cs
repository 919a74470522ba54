/*
 * Checks how the 360 viewer's camera turns: by tilt and turn rate on Android, by the gyroscope's
 * attitude on iOS, and by finger drags. Most tests call Open to pick the platform and queue the
 * first sensor readings, queue further input, step the host, and then compare the camera's forward
 * vector or the movement's offsets with a value worked out by hand. Input is queued, so frames
 * must be stepped before a result is read. The other tests cover the smoothing filter, the
 * spinner, the gyroscope's on and off state, reopening and the field of view.
 */
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;

namespace Tamsi.App.Tests.Content;

/// <summary>The three motion paths of the full-screen 360 camera, fed with sensor readings and drags as a phone would give them.</summary>
public sealed class Camera360MovementTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    // The sensor attitude of an upright phone facing the user: a quarter turn about x.
    private static readonly Quaternion s_upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own scene,
    /// while the server passed to the constructor is shared by the class.
    /// </summary>
    private readonly PanoramaScene _scene;

    public Camera360MovementTests(ScriptedServiceServer server)
    {
        _scene = new PanoramaScene(server);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Reads the transform anew on each access; a test that compares before and after must keep the
    /// value in a local first.
    /// </summary>
    private Vector3 Forward => _scene.ViewerCamera.Transform.Forward;

    [Fact]
    public void TheLowPassFilterMovesAQuarterOfTheWayEachStep()
    {
        var first = Camera360Movement.HOTFIX_LowPassFilter(Vector3.Zero, new Vector3(0, -1, 0), 0.25f);
        // Feeding the first result back in shows that the step is a share of the remaining
        // distance: -0.25 + 0.25 * (-1 + 0.25) = -0.4375, not -0.5.
        var second = Camera360Movement.HOTFIX_LowPassFilter(first, new Vector3(0, -1, 0), 0.25f);

        Assert.Equal(new Vector3(0, -0.25f, 0), first);
        Assert.Equal(-0.4375f, second.Y, 6);
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 0f, 0f, 1f)]       // upright: level, ahead
    [InlineData(0f, 0f, -1f, 0f, -1f, 0f)]      // face up: straight down
    [InlineData(-0.7071f, -0.7071f, 0f, 0f, 0f, 1f)] // rolled sideways: still level
    [InlineData(0f, -0.7071f, -0.7071f, 0f, -0.7071f, 0.7071f)] // tilted back halfway: half down
    public void OnAndroidThePitchFollowsTheTiltAboutThePhonesShortAxis(float ax, float ay, float az, float fx, float fy, float fz)
    {
        Open(PhonePlatform.Android, gyroscope: false);
        _scene.Input.QueueAcceleration(new Vector3(ax, ay, az));
        // Open has already fed an upright reading, so the view needs these frames to settle on the
        // new one.
        _scene.Host.StepFrames(60);

        AssertDirection(new Vector3(fx, fy, fz), Forward);
        Assert.Equal(0f, _scene.Movement.RotationOffset);
    }

    /// <summary>The same quarter turn of the phone, a second long, at several frame rates: the view turns a quarter turn with it.</summary>
    [Theory]
    [InlineData(15)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void OnAndroidAQuarterTurnOfThePhoneTurnsTheViewAQuarterTurnAtAnyFrameRate(int framesPerSecond)
    {
        // The frame length is set before opening. One second is then framesPerSecond frames, so
        // the total is the same in each case: at 30, 30 * (1/30 s) * 90° a second = 90°.
        _scene.Host.FrameDelta = 1.0 / framesPerSecond;
        Open(PhonePlatform.Android, gyroscope: true);
        TurnPhone(radiansPerSecond: MathF.PI / 2f, frames: framesPerSecond);

        Assert.Equal(-90f, _scene.Movement.RotationOffset, 0.5f);
        // Turned left: the view looks to the left.
        AssertDirection(-Vector3.UnitX, Forward);
    }

    /// <summary>The turn is about the world's up: a view tilted 45° down keeps its pitch and a level horizon.</summary>
    [Fact]
    public void OnAndroidTheTurnKeepsATiltedViewsPitchAndALevelHorizon()
    {
        // The tilt must be settled before the turn starts. A quarter turn left about the world's
        // up then carries (0, -0.7071, 0.7071) to (-0.7071, -0.7071, 0), with Y unchanged; a right
        // vector with Y at 0 means that no roll crept in.
        Open(PhonePlatform.Android, gyroscope: true);
        _scene.Input.QueueAcceleration(new Vector3(0f, -0.7071f, -0.7071f));
        _scene.Host.StepFrames(60);
        AssertDirection(new Vector3(0f, -0.7071f, 0.7071f), Forward);

        TurnPhone(radiansPerSecond: MathF.PI / 2f, frames: 60);

        AssertDirection(new Vector3(-0.7071f, -0.7071f, 0f), Forward);
        Assert.Equal(0f, _scene.ViewerCamera.Transform.Right.Y, 3);
    }

    [Theory]
    [InlineData(PhonePlatform.Android, true)]
    [InlineData(PhonePlatform.Ios, true)]
    [InlineData(PhonePlatform.Ios, false)]
    public void DraggingRightTurnsTheViewLeftSoThePanoramaFollowsTheFinger(PhonePlatform platform, bool gyroscope)
    {
        Open(platform, gyroscope);
        // A zero turn rate keeps the gyroscope from adding yaw of its own, and the upright
        // attitude starts the view level, so what is measured below comes from the drag.
        _scene.Input.QueueGyroscope(s_upright, Vector3.Zero);
        _scene.Host.StepFrames(30);

        _scene.Drag(new Vector2(200, 480), new Vector2(340, 480));

        // Negative X is left. The bound of 0.1 asks for a turn of roughly 6° or more, without
        // fixing the drag's exact gain.
        Assert.True(Forward.X < -0.1f, $"forward {Forward}");
        Assert.Equal(0f, Forward.Y, 1);
    }

    [Fact]
    public void PressingAndReleasingWithoutMovingLeavesTheYaw()
    {
        Open(PhonePlatform.Android, gyroscope: false);
        _scene.Host.StepFrames(30);

        _scene.Drag(new Vector2(270, 480), new Vector2(270, 480));

        Assert.Equal(0f, _scene.Movement.RotationOffset);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    public void OnIosTheGyroscopeAttitudeTurnsTheViewWithThePhone(float turnLeftDegrees)
    {
        Open(PhonePlatform.Ios, gyroscope: true);
        // The left factor is applied last, so the turn is about the fixed vertical z axis of the
        // sensor's frame, not about an axis of the phone.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnLeftDegrees * MathF.PI / 180f) * s_upright;
        _scene.Input.QueueGyroscope(turned, Vector3.Zero);
        _scene.Host.Step();

        // A turn of 30° to the left gives (-0.5, 0, 0.866); -45° gives (0.707, 0, 0.707), to the
        // right.
        var expected = new Vector3(-MathF.Sin(turnLeftDegrees * MathF.PI / 180f), 0f, MathF.Cos(turnLeftDegrees * MathF.PI / 180f));
        AssertDirection(expected, Forward);
    }

    /// <summary>Leaning the phone sideways (about the axis it looks along) rolls the camera; the rig itself stays level.</summary>
    [Fact]
    public void OnIosTheGyroscopesRollIsCarriedToTheCamera()
    {
        Open(PhonePlatform.Ios, gyroscope: true);
        // Here the extra rotation is the right factor and is applied first, about the phone's own
        // z axis, which makes it a lean instead of a turn.
        var leaned = s_upright * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        _scene.Input.QueueGyroscope(leaned, Vector3.Zero);
        _scene.Host.Step();

        var up = _scene.ViewerCamera.Transform.Up;
        // The X part of the up vector is the sine of the roll, so the arcsine recovers the angle:
        // 0.342 gives 20°. The absolute value accepts a lean to either side.
        Assert.InRange(MathF.Abs(MathF.Asin(up.X)) * 180f / MathF.PI, 15f, 25f);
        Assert.Equal(0f, _scene.Movement.Transform.Right.Y, 3);
    }

    /// <summary>A vertical drag tilts the gyroscope's view by the change of the ray's direction (in radians, as degrees).</summary>
    [Theory]
    [InlineData(600f)]
    [InlineData(360f)]
    public void OnIosAVerticalDragTiltsTheView(float toY)
    {
        Open(PhonePlatform.Ios, gyroscope: true);
        _scene.Input.QueueGyroscope(s_upright, Vector3.Zero);
        _scene.Host.Step();

        // Both cases start at height 480 and move 120 points, one up and one down.
        _scene.Drag(new Vector2(270, 480), new Vector2(270, toY));
        _scene.Host.Step();

        var offset = _scene.Movement.RotationOffsetX;
        Assert.True(MathF.Abs(offset) > 0.05f, $"vertical offset {offset}");
        var pitch = SceneMath.ToEuler(_scene.Movement.Transform.WorldRotation).X;
        // Folds angles above 180 to negative ones, 350 to -10, so that the pitch can be compared
        // with the signed offset. The offset is in radians, hence the factor 57.29578.
        var signed = pitch > 180f ? pitch - 360f : pitch;
        Assert.Equal(offset * 57.29578f, signed, 0.5f);
    }

    [Theory]
    [InlineData(30, 2.0)]
    [InlineData(60, 1.5)]
    public void CameraRotateTurnsTenDegreesASecondAboutItsOwnUp(int framesPerSecond, double seconds)
    {
        var spinner = _scene.Host.CreateObject("Turning").AddComponent<CameraRotate>();
        _scene.Host.FrameDelta = 1.0 / framesPerSecond;
        // The expected angle is rate times time whatever the frame rate: 2 s give 20° and 1.5 s
        // give 15°.
        _scene.Host.StepFor(seconds);

        var turned = Vector3.Transform(Vector3.UnitZ, spinner.Transform.LocalRotation);
        var degrees = MathF.Atan2(turned.X, turned.Z) * 180f / MathF.PI;
        Assert.Equal(10f * (float)seconds, MathF.Abs(degrees), 0.5f);
        Assert.Equal(0f, turned.Y, 4);
    }

    [Fact]
    public void OnIosTheUprightPhoneLooksLevelAndTheFacedUpPhoneLooksDown()
    {
        Open(PhonePlatform.Ios, gyroscope: true);
        _scene.Input.QueueGyroscope(s_upright, Vector3.Zero);
        _scene.Host.Step();
        AssertDirection(Vector3.UnitZ, Forward);

        // The identity attitude is a phone lying face up, a quarter turn away from s_upright.
        _scene.Input.QueueGyroscope(Quaternion.Identity, Vector3.Zero);
        _scene.Host.Step();
        AssertDirection(-SceneMath.WorldUp, Forward);
    }

    [Theory]
    [InlineData(60f, -50f)]  // dragging the finger down tilts the view up
    [InlineData(900f, 50f)]  // dragging it up tilts the view down
    public void OnIosWithoutAGyroscopeLongVerticalDragsStopAtAboutFiftyDegrees(float toY, float expectedPitchUpDown)
    {
        Open(PhonePlatform.Ios, gyroscope: false);
        _scene.Host.Step();
        // Screen points count from the bottom.
        var from = new Vector2(270, toY > 480 ? 60 : 900);
        // Each drag starts again from the same point and covers 840 points in the same direction,
        // so the tilt would keep growing if nothing stopped it.
        for (var i = 0; i < 4; i++)
            _scene.Drag(from, new Vector2(270, toY), frames: 20);

        var pitch = SceneMath.ToEuler(_scene.Movement.Transform.WorldRotation).X;
        // Only the sign of expectedPitchUpDown is used below. It makes both cases positive, so
        // that one range serves them: -52 * -1 = 52.
        var signed = pitch > 180f ? pitch - 360f : pitch;
        // Positive pitch looks down; steps that start inside the band may end a little past it.
        Assert.InRange(signed * MathF.Sign(expectedPitchUpDown), 49f, 62f);
    }

    [Fact]
    public void TheGyroscopeRunsWhileTheViewIsOpenAndItsAbsenceIsReported()
    {
        Open(PhonePlatform.Android, gyroscope: true);
        Assert.True(_scene.Input.Gyroscope.Enabled);
        _scene.Viewer.Close();
        Assert.False(_scene.Input.Gyroscope.Enabled);

        // The step lets the changed support flag arrive before the viewer is shown again, since
        // the warning is expected from that second opening.
        _scene.Input.QueueGyroscopeSupported(false);
        _scene.Host.Step();
        Show();

        Assert.Contains("GYRO NOT SUPPORTED", _scene.Content.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ClosingAndReopeningKeepsTheYaw()
    {
        Open(PhonePlatform.Android, gyroscope: false);
        _scene.Host.StepFrames(30);
        _scene.Drag(new Vector2(200, 480), new Vector2(340, 480));
        var yaw = _scene.Movement.RotationOffset;
        var forward = Forward;

        _scene.Viewer.Close();
        _scene.Host.StepFrames(5);
        Show();
        _scene.Host.StepFrames(5);

        Assert.Equal(yaw, _scene.Movement.RotationOffset);
        AssertDirection(forward, Forward);
    }

    /// <summary>
    /// LandscapeLeft alone expects 60; LandscapeRight keeps the 80 of the portrait cases.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 80f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 80f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 60f)]
    [InlineData(ScreenOrientation.LandscapeRight, 80f)]
    public void TheFieldOfViewFollowsTheOrientation(ScreenOrientation orientation, float expected)
    {
        Open(PhonePlatform.Android, gyroscope: false);
        var landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        _scene.Input.QueueScreen(landscape ? 960 : 540, landscape ? 540 : 960, orientation);
        _scene.Host.StepFrames(2);

        Assert.Equal(expected, _scene.ViewerCamera.FieldOfView);
        // The camera draws into a texture the size of the screen, whichever way it is turned.
        Assert.Equal(landscape ? 960 : 540, _scene.ViewerCamera.TargetTexture!.Width);
    }

    /// <summary>Holds the gyroscope's rate about the phone's y axis for <paramref name="frames"/> frames, then stops it.</summary>
    private void TurnPhone(float radiansPerSecond, int frames)
    {
        _scene.Input.QueueGyroscope(s_upright, new Vector3(0f, radiansPerSecond, 0f));
        _scene.Host.StepFrames(frames);
        // Without this zero reading the last rate would stay in force, and later frames would go
        // on turning the view.
        _scene.Input.QueueGyroscope(s_upright, Vector3.Zero);
        _scene.Host.Step();
    }

    /// <summary>
    /// The platform and the queued readings must be in place, and a frame stepped, before Show
    /// opens the viewer. Gravity along -Y is the upright phone, so tests start from a level view.
    /// </summary>
    private void Open(PhonePlatform platform, bool gyroscope)
    {
        _scene.Content.Context.Device.Info.PhonePlatform = platform;
        _scene.Input.QueueGyroscopeSupported(gyroscope);
        _scene.Input.QueueAcceleration(new Vector3(0, -1, 0));
        _scene.Host.Step();
        Show();
    }

    /// <summary>
    /// Kept apart from Open so that a test can reopen the viewer without resetting the platform or
    /// the sensors.
    /// </summary>
    private void Show()
    {
        _scene.Viewer.Show(new Tamsi.Records.ArContentData { ImageUrl = _scene.Url(PanoramaScene.MeadowPath) }, null);
        _scene.Host.Step();
    }

    /// <summary>
    /// Both vectors are normalized, so rounded inputs such as 0.7071 will do. A dot product above
    /// 0.999 allows an error of about 2.5°.
    /// </summary>
    private static void AssertDirection(Vector3 expected, Vector3 actual)
    {
        var e = Vector3.Normalize(expected);
        Assert.True(Vector3.Dot(e, Vector3.Normalize(actual)) > 0.999f, $"expected {e}, got {actual}");
    }
}
