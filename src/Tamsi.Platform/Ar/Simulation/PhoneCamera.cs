using System.Numerics;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ar.Simulation;

/// <summary>
/// The simulated phone camera above the desk. Its pose is a position, a heading (degrees
/// about +y, clockwise seen from above; 0 puts the top of the camera image towards +z) and
/// a tilt (degrees away from looking straight down, towards the top of the image). It looks
/// along its local +z with its local +y as the top of the image, like every scene camera.
/// The host's input or a script moves it; the engine reads it once per frame.
/// </summary>
public sealed class PhoneCamera
{
    public const float MinHeight = 0.02f;
    public const float MaxTilt = 85f;

    private static readonly Quaternion s_lookingDown = SceneMath.LookAlong(-SceneMath.WorldUp, Vector3.UnitZ);
    private float _verticalFieldOfView;

    public PhoneCamera(float verticalFieldOfView = 50f)
    {
        VerticalFieldOfView = verticalFieldOfView;
        SetPose(new Vector3(0, 0.35f, 0));
    }

    public Vector3 Position { get; private set; }

    public float Heading { get; private set; }

    public float Tilt { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>Height above the desk, metres.</summary>
    public float Height => Position.Y;

    /// <summary>Vertical field of view of the camera image, degrees (1 to 170).</summary>
    public float VerticalFieldOfView
    {
        get => _verticalFieldOfView;
        set
        {
            if (!(value >= 1f && value <= 170f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the field of view must lie between 1 and 170 degrees");
            _verticalFieldOfView = value;
            PoseVersion++;
        }
    }

    /// <summary>Moves on with every change of pose or field of view; the camera image is redrawn when it moves.</summary>
    public int PoseVersion { get; private set; }

    /// <summary>Moves on with every jump: a cut to a new pose that is not camera motion (no blur, no bad frames).</summary>
    public int JumpVersion { get; private set; }

    public Vector3 Forward => SceneMath.Rotate(Rotation, Vector3.UnitZ);

    public Vector3 Up => SceneMath.Rotate(Rotation, SceneMath.WorldUp);

    public Vector3 Right => SceneMath.Rotate(Rotation, Vector3.UnitX);

    /// <summary>Moves the camera to a pose (camera motion: a big move blurs the frame); the height is kept above <see cref="MinHeight"/> and the tilt within 0 to <see cref="MaxTilt"/>.</summary>
    public void SetPose(Vector3 position, float heading = 0, float tilt = 0)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !float.IsFinite(heading) || !float.IsFinite(tilt))
            throw new ArgumentOutOfRangeException(nameof(position), "the camera pose must be finite");

        Position = position with { Y = MathF.Max(MinHeight, position.Y) };
        Heading = SceneMath.WrapDegrees(heading);
        Tilt = Math.Clamp(tilt, 0f, MaxTilt);
        var turn = SceneMath.AngleAxis(Heading, SceneMath.WorldUp);
        var lean = SceneMath.AngleAxis(-Tilt, Vector3.UnitX);
        Rotation = SceneMath.Compose(turn, SceneMath.Compose(lean, s_lookingDown));
        PoseVersion++;
    }

    /// <summary>Puts the camera at a new pose at once, as a cut rather than a movement.</summary>
    public void JumpTo(Vector3 position, float heading = 0, float tilt = 0)
    {
        SetPose(position, heading, tilt);
        JumpVersion++;
    }

    /// <summary>Moves over the desk to (<paramref name="x"/>, <paramref name="z"/>), keeping height, heading and tilt.</summary>
    public void MoveTo(float x, float z) => SetPose(new Vector3(x, Position.Y, z), Heading, Tilt);

    /// <summary>Moves over the desk along the image's right (<paramref name="right"/>) and top (<paramref name="forward"/>) directions, metres.</summary>
    public void Pan(float right, float forward)
    {
        var turn = SceneMath.AngleAxis(Heading, SceneMath.WorldUp);
        var offset = SceneMath.Rotate(turn, new Vector3(right, 0, forward));
        SetPose(Position + offset, Heading, Tilt);
    }

    public void SetHeight(float height) => SetPose(Position with { Y = height }, Heading, Tilt);

    public void SetHeading(float degrees) => SetPose(Position, degrees, Tilt);

    public void SetTilt(float degrees) => SetPose(Position, Heading, degrees);

    /// <summary>Jumps to look straight down at the centre of <paramref name="page"/>, upright, from <paramref name="height"/> metres.</summary>
    public void AimAt(DeskPage page, float height) => JumpTo(new Vector3(page.X, height, page.Z), page.Turn, 0);

    /// <summary>How far (metres) from <paramref name="page"/>, looking straight at it, it fills about 80 % of a camera image of this size.</summary>
    public float ReadingDistance(DeskPage page, int imageWidth, int imageHeight)
    {
        var tangent = MathF.Tan(VerticalFieldOfView * MathF.PI / 360f);
        var aspect = imageWidth / (float)imageHeight;
        return MathF.Max(page.Height / (2 * 0.8f * tangent), page.Width / (2 * 0.8f * tangent * aspect));
    }

    /// <summary>Focal length in pixels for a camera image <paramref name="imageHeight"/> pixels tall.</summary>
    public float FocalLength(int imageHeight) => imageHeight * 0.5f / MathF.Tan(VerticalFieldOfView * MathF.PI / 360f);

    /// <summary>A world point in the camera's own frame: x right, y up, z along the view (depth).</summary>
    public Vector3 WorldToCamera(Vector3 world) => SceneMath.Rotate(Quaternion.Conjugate(Rotation), world - Position);

    /// <summary>
    /// Projects a world point into a camera image of the given size: pixels from the top-left
    /// corner, x right and y down, pixel (i, j) covering [i, i+1) × [j, j+1). False when the
    /// point is not in front of the camera; the point may fall outside the image.
    /// </summary>
    public bool TryProject(Vector3 world, int imageWidth, int imageHeight, out Vector2 pixel)
    {
        var local = WorldToCamera(world);
        if (local.Z <= 1e-5f)
        {
            pixel = default;
            return false;
        }

        var focal = FocalLength(imageHeight);
        pixel = new Vector2(imageWidth * 0.5f + focal * local.X / local.Z, imageHeight * 0.5f - focal * local.Y / local.Z);
        return true;
    }

    /// <summary>
    /// Projects a world point into a view with this camera's vertical field of view and the given
    /// width-to-height ratio: x and y from 0 to 1 with the origin at the bottom-left, z the depth in metres.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var local = WorldToCamera(world);
        var tangent = MathF.Tan(VerticalFieldOfView * MathF.PI / 360f);
        var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3(0.5f + 0.5f * local.X / (z * tangent * aspect), 0.5f + 0.5f * local.Y / (z * tangent), local.Z);
    }
}
