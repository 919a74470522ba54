using System.Numerics;
using Tamsi.Platform.Input;

using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Input;

/// <summary>
/// How the simulated phone is held in the hand, moved by keys: tilted back towards lying face
/// up (pitch), rolled sideways and turned about the vertical (yaw). It feeds the accelerometer
/// (gravity in the device frame, in g: x right, y towards the top of the screen, z out of the
/// screen; upright reads (0, −1, 0), face up (0, 0, −1)) and the gyroscope (attitude, and the
/// rotation rate about the device axes in radians per second, anticlockwise positive).
/// The gyroscope's attitude is given as a phone's sensor gives it, see <see cref="SensorAttitude"/>.
/// </summary>
public sealed class DeviceMotion
{
    public const float MaxPitch = 90f;
    public const float MaxRoll = 80f;

    // The upright frame (y up, z towards the user) in the reference frame (z up, y ahead).
    private static readonly Quaternion s_uprightToReference = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private Quaternion _lastAttitude = Quaternion.Identity;

    /// <summary>Degrees the top of the phone leans away from the user; 0 upright, 90 face up.</summary>
    public float Pitch { get; private set; }

    /// <summary>Degrees the top of the phone leans to the right.</summary>
    public float Roll { get; private set; }

    /// <summary>Degrees the phone has turned to the left about the vertical.</summary>
    public float Yaw { get; private set; }

    /// <summary>The device's orientation relative to upright, facing the user.</summary>
    public Quaternion Attitude =>
        Quaternion.CreateFromAxisAngle(SceneMath.WorldUp, Radians(Yaw))
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Radians(Pitch))
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Radians(Roll));

    /// <summary>
    /// The attitude as the phone's gyroscope reports it: the rotation from the device's frame into
    /// a right-handed reference frame with z up and y ahead of the user, so that a phone lying
    /// face up with its top ahead reads no rotation and an upright one a quarter turn about x.
    /// </summary>
    public Quaternion SensorAttitude => Quaternion.Normalize(s_uprightToReference * Attitude);

    /// <summary>Gravity seen from the device, in g.</summary>
    public Vector3 Acceleration
    {
        get
        {
            var gravity = Vector3.Transform(-SceneMath.WorldUp, Quaternion.Conjugate(Attitude));
            return new Vector3(Round(gravity.X), Round(gravity.Y), Round(gravity.Z));
        }
    }

    public void Tilt(float degrees) => Pitch = Math.Clamp(Pitch + degrees, -MaxPitch, MaxPitch);

    public void Lean(float degrees) => Roll = Math.Clamp(Roll + degrees, -MaxRoll, MaxRoll);

    public void Turn(float degrees) => Yaw = Tamsi.Platform.Engine.SceneMath.WrapDegrees(Yaw + degrees);

    /// <summary>Upright again, facing the user.</summary>
    public void Reset()
    {
        Pitch = 0;
        Roll = 0;
        Yaw = 0;
    }

    /// <summary>Queues this frame's sensor readings; <paramref name="frameDelta"/> turns the change since the last call into a rate.</summary>
    public void QueueTo(InputState input, float frameDelta)
    {
        var attitude = Attitude;
        var rate = Vector3.Zero;
        if (frameDelta > 0)
        {
            // The step from the last attitude, seen in the device's own axes.
            var step = Quaternion.Normalize(Quaternion.Conjugate(_lastAttitude) * attitude);
            if (step.W < 0)
                step = Quaternion.Negate(step);
            var angle = 2f * MathF.Acos(Math.Clamp(step.W, -1f, 1f));
            var sine = MathF.Sqrt(MathF.Max(0f, 1f - step.W * step.W));
            if (angle > 1e-6f && sine > 1e-6f)
                rate = new Vector3(step.X, step.Y, step.Z) / sine * (angle / frameDelta);
        }

        _lastAttitude = attitude;
        input.QueueAcceleration(Acceleration);
        input.QueueGyroscope(SensorAttitude, rate);
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;

    // Readings of an upright phone are exact, as a real one at rest reports them after filtering.
    private static float Round(float value) => MathF.Round(value, 5);
}
