using System.Numerics;
using Tamsi.App.Diagnostics;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.App.Content;

/// <summary>
/// Turns the camera rig of the full-screen 360 view: the reader looks around by tilting and
/// turning the phone and by dragging across the screen. One of three motion paths runs after
/// every frame's updates: on Android the accelerometer path, on iOS the gyroscope path when
/// the phone has a gyroscope, else the drag-only path. The gyroscope runs while the component
/// is enabled (the viewer's container active). The accumulated yaw, vertical drag and filter
/// state are never reset, so reopening the view keeps where the reader looked.
/// Scene configuration: on the viewer's camera rig, with a camera on it or below it.
/// </summary>
public sealed class Camera360Movement : Component
{
    public const float LowPassFilteringFactor = 0.25f;

    /// <summary>The drag-only path holds the pitch near this many degrees up or down.</summary>
    public const float PitchLimit = 50f;

    private const float DegreesPerRadian = 57.29578f;

    /// <summary>A half turn about Z: the sensor's frame against the camera's.</summary>
    private static readonly Quaternion s_halfTurnAboutZ = new(0f, 0f, 1f, 0f);

    private Vector3 _lastMousePosition;
    private Camera? _camera;
    private InputState? _input;
    private float _rotationOffset;
    private float _rotationOffsetX;
    private Vector3 _lastAcc;

    /// <summary>Accumulated yaw in degrees (drags and gyroscope rate).</summary>
    public float RotationOffset => _rotationOffset;

    /// <summary>Accumulated vertical drag in units of ray-direction change (iOS gyroscope path).</summary>
    public float RotationOffsetX => _rotationOffsetX;

    /// <summary>The low-pass filtered accelerometer reading (Android path).</summary>
    public Vector3 LastAcc => _lastAcc;

    /// <summary>One step of a one-pole low-pass filter, per component.</summary>
    public static Vector3 HOTFIX_LowPassFilter(Vector3 lastAcc, Vector3 currentAcc, float lowPassFilteringFactor) =>
        currentAcc * lowPassFilteringFactor + lastAcc * (1f - lowPassFilteringFactor);

    protected override void OnCreation()
    {
        _camera = FindComponentInChildren<Camera>(includeInactive: true);
        _input = InputState.Of(Engine);
    }

    protected override void WhenEnabled()
    {
        var gyroscope = Input.Gyroscope;
        if (!gyroscope.Supported)
        {
            SystemLog.Warning("GYRO NOT SUPPORTED");
            VeskarDebugger.Log("Warning: Gyro not supported");
            return;
        }

        gyroscope.Enabled = true;
        Transform.LocalRotation = SceneMath.Compose(gyroscope.Attitude, s_halfTurnAboutZ);
        VeskarDebugger.Log("Gyro activated");
    }

    protected override void WhenDisabled()
    {
        var gyroscope = Input.Gyroscope;
        if (!gyroscope.Supported)
            return;
        gyroscope.Enabled = false;
        VeskarDebugger.Log("Gyro deactivated");
    }

    protected override void AfterFrameUpdates()
    {
        if (_camera is null)
            return;
        if (Platform == PhonePlatform.Ios)
        {
            if (Input.Gyroscope.Supported)
                UpdateGyro(_camera);
            else
                UpdateNoGyro(_camera);
        }
        else
        {
            HOTFIX_UpdateAndroid(_camera);
        }
    }

    private InputState Input => _input ??= InputState.Of(Engine);

    private PhonePlatform Platform => Engine.Services.TryGet<DeviceSystem>()?.Info.PhonePlatform ?? PhonePlatform.Android;

    private void HOTFIX_UpdateAndroid(Camera camera)
    {
        if (BeginDrag(camera, out var d1, out var d2))
        {
            HorizontalDragStep(d1, d2);
            EndDrag();
        }

        _lastAcc = HOTFIX_LowPassFilter(_lastAcc, Input.Acceleration, LowPassFilteringFactor);
        // The phone's tilt about its short axis sets the pitch; sideways tilt does not count.
        var forward = new Vector3(0f, _lastAcc.Z, -_lastAcc.Y);
        Transform.WorldRotation = SceneMath.LookAlong(forward);
        // The rate is radians a second: integrated over the frame's time, a turn of the phone
        // turns the view as far whatever the frame rate.
        if (Input.Gyroscope.Supported)
            _rotationOffset -= Input.Gyroscope.RotationRate.Y * DegreesPerRadian * Engine.Clock.FrameDelta;
        Transform.WorldRotation = SceneMath.Compose(SceneMath.AngleAxis(_rotationOffset, SceneMath.WorldUp), Transform.WorldRotation);
    }

    private void UpdateGyro(Camera camera)
    {
        if (BeginDrag(camera, out var d1, out var d2))
        {
            _rotationOffsetX += (d2 - d1).Y;
            HorizontalDragStep(d1, d2);
            EndDrag();
        }

        var attitude = Input.Gyroscope.Attitude;
        // The sensor's right-handed attitude in the scene's left-handed frame.
        var q = new Quaternion(attitude.X, attitude.Y, -attitude.Z, -attitude.W);
        var r = SceneMath.Compose(SceneMath.FromEuler(90f, _rotationOffset, 0f), q);
        var e = SceneMath.ToEuler(r);
        Transform.WorldRotation = SceneMath.FromEuler(e.X + _rotationOffsetX * DegreesPerRadian, e.Y, 0f);
        var cameraEuler = SceneMath.ToEuler(camera.Transform.WorldRotation);
        camera.Transform.WorldRotation = SceneMath.FromEuler(cameraEuler.X, cameraEuler.Y, e.Z);
    }

    private void UpdateNoGyro(Camera camera)
    {
        if (!BeginDrag(camera, out var d1, out var d2))
            return;

        var p0 = SceneMath.ToEuler(Transform.WorldRotation).X;
        var signedPitch = p0 > 180f ? p0 - 360f : p0;
        Transform.WorldRotation = SceneMath.LookAlong(Transform.Forward + 2f * (d1 - d2));
        var turned = SceneMath.ToEuler(Transform.WorldRotation);
        var p1 = turned.X;
        // Past the band every further step outward is undone; steps back towards level never are.
        if ((p1 > p0 && signedPitch >= PitchLimit) || (!(p1 > p0) && signedPitch <= -PitchLimit))
            Transform.WorldRotation = SceneMath.FromEuler(p0, turned.Y, turned.Z);
        EndDrag();
    }

    /// <summary>
    /// The shared drag capture: remembers where the pointer went down (so its first held frame
    /// moves nothing) and, while it is held, gives the directions of the camera's rays through
    /// the last and the current pointer position, seen with the pose before this frame's step.
    /// </summary>
    private bool BeginDrag(Camera camera, out Vector3 d1, out Vector3 d2)
    {
        var input = Input;
        var pointer = new Vector3(input.PointerPosition, 0f);
        if (input.PointerDownThisFrame)
            _lastMousePosition = pointer;
        if (!input.PointerHeld)
        {
            d1 = d2 = Vector3.Zero;
            return false;
        }

        d1 = camera.ScreenPointToRay(new Vector2(_lastMousePosition.X, _lastMousePosition.Y)).Direction;
        d2 = camera.ScreenPointToRay(input.PointerPosition).Direction;
        return true;
    }

    private void EndDrag() => _lastMousePosition = new Vector3(Input.PointerPosition, 0f);

    /// <summary>Adds the turn between the two rays about the vertical to the yaw; dragging right turns the view left, so the panorama follows the finger.</summary>
    private void HorizontalDragStep(Vector3 d1, Vector3 d2) => _rotationOffset += HorizontalDragDegrees(d1, d2);

    /// <summary>The yaw change of one drag step between ray directions <paramref name="d1"/> and <paramref name="d2"/>.</summary>
    public static float HorizontalDragDegrees(Vector3 d1, Vector3 d2)
    {
        var h1 = new Vector3(d1.X, 0f, d1.Z);
        var h2 = new Vector3(d2.X, 0f, d2.Z);
        var theta = UnsignedAngle(h1, h2);
        var c = h1.Z * h2.X - h1.X * h2.Z;
        return c < 0f ? theta : -theta;
    }

    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        var lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * DegreesPerRadian;
    }
}
