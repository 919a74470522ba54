using System.Numerics;

namespace Tamsi.Platform.Engine;

/// <summary>
/// Rotation helpers in the scene's conventions: a left-handed frame (x right, y up,
/// z forward), angles in degrees; Euler angles (x, y, z) rotate z about Z, then x about X,
/// then y about Y, and read back in [0, 360); <c>Compose(a, b)</c> applies b first, then a.
/// </summary>
public static class SceneMath
{
    /// <summary>The world's up direction, (0, 1, 0).</summary>
    public static readonly Vector3 WorldUp = new(0, 1, 0);

    private const float DegreesToRadians = MathF.PI / 180f;
    private const float RadiansToDegrees = 180f / MathF.PI;

    /// <summary>The rotation that applies <paramref name="first"/> and then <paramref name="then"/>: then ⊗ first.</summary>
    public static Quaternion Compose(Quaternion then, Quaternion first) => Quaternion.Normalize(Quaternion.Multiply(then, first));

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DegreesToRadians);

    /// <summary>Euler angles in degrees (z about Z, then x about X, then y about Y) to a rotation.</summary>
    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = AngleAxis(x, Vector3.UnitX);
        var qy = AngleAxis(y, SceneMath.WorldUp);
        var qz = AngleAxis(z, Vector3.UnitZ);
        return Compose(qy, Compose(qx, qz));
    }

    /// <summary>A rotation to Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        // Elements of the rotation matrix acting on column vectors (row, column).
        var m00 = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
        var m02 = 2 * (q.X * q.Z + q.W * q.Y);
        var m10 = 2 * (q.X * q.Y + q.W * q.Z);
        var m11 = 1 - 2 * (q.X * q.X + q.Z * q.Z);
        var m12 = 2 * (q.Y * q.Z - q.W * q.X);
        var m20 = 2 * (q.X * q.Z - q.W * q.Y);
        var m22 = 1 - 2 * (q.X * q.X + q.Y * q.Y);

        var sinX = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis; put it all in yaw.
            y = MathF.Atan2(-m20, m00);
            z = 0;
        }

        return new Vector3(WrapDegrees(x * RadiansToDegrees), WrapDegrees(y * RadiansToDegrees), WrapDegrees(z * RadiansToDegrees));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float WrapDegrees(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0)
            wrapped += 360f;
        return wrapped >= 360f ? 0f : wrapped;
    }

    /// <summary>
    /// The rotation whose forward axis (+Z) points along <paramref name="forward"/> and whose
    /// up axis is as close to <paramref name="up"/> (world up by default) as possible.
    /// </summary>
    public static Quaternion LookAlong(Vector3 forward, Vector3? up = null)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;

        var z = Vector3.Normalize(forward);
        var upAxis = up ?? SceneMath.WorldUp;
        var x = Vector3.Cross(upAxis, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: any right axis will do; keep the world's x.
            x = Vector3.Cross(Vector3.UnitZ, z).LengthSquared() > 1e-12f ? Vector3.Cross(Vector3.UnitZ, z) : Vector3.UnitX;
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // Row-vector matrix: the rows are the images of the basis vectors.
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Rotates a vector by a rotation.</summary>
    public static Vector3 Rotate(Quaternion rotation, Vector3 vector) => Vector3.Transform(vector, rotation);
}
