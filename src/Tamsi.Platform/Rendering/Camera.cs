using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;

namespace Tamsi.Platform.Rendering;

/// <summary>
/// A perspective camera at its scene object's world pose, looking along the object's forward
/// axis (+z) with +y up, in the scene's left-handed frame. It draws into
/// <see cref="TargetTexture"/>, or onto the screen when that is none. Screen points are
/// pixels of the target, origin bottom-left.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private float? _aspect;

    /// <summary>Vertical field of view in degrees, kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(float.IsNaN(value) ? 60f : value, 0.01f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.01f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height; follows the target unless set. Set null to follow the target again.</summary>
    public float? AspectOverride
    {
        get => _aspect;
        set => _aspect = value is { } a && (!(a > 0f) || !float.IsFinite(a)) ? null : value;
    }

    public float Aspect => _aspect ?? (float)PixelWidth / PixelHeight;

    /// <summary>Where the camera draws; none for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Cameras draw in ascending depth (all cameras with a target texture before the screen's).</summary>
    public float Depth { get; set; }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Color;

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Drawn over the whole target after clearing, before anything else (the device camera's picture).</summary>
    public ITexture? BackgroundTexture { get; set; }

    /// <summary>Bit i set: the camera sees mesh renderers of layer i.</summary>
    public int CullingMask { get; set; } = -1;

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, ScreenInput?.ScreenWidth ?? 1080);

    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, ScreenInput?.ScreenHeight ?? 1920);

    public Vector3 Position => Transform.WorldPosition;

    public Quaternion Rotation => Transform.WorldRotation;

    /// <summary>World to camera space (row vectors: v * M); camera space has +z forward.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));

    /// <summary>
    /// Camera space to clip space for a left-handed frame (row vectors): x and y to [−w, w],
    /// z to [0, w] between the near and the far plane, w = camera-space z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var tanHalf = MathF.Tan(_fieldOfView * MathF.PI / 360f);
            var near = NearClipPlane;
            var far = FarClipPlane;
            var depth = far / (far - near);
            return new Matrix4x4(
                1f / (Aspect * tanHalf), 0, 0, 0,
                0, 1f / tanHalf, 0, 0,
                0, 0, depth, 1,
                0, 0, -near * depth, 0);
        }
    }

    private InputState? ScreenInput => SceneObject is null ? null : Engine.Services.TryGet<InputState>();

    /// <summary>
    /// Where a world point is seen: x and y in pixels of the target (origin bottom-left), z the
    /// distance in front of the camera along its forward axis (negative: behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var view = SceneMath.Rotate(Quaternion.Inverse(Rotation), worldPoint - Position);
        var tanHalf = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var depth = view.Z;
        var divisor = MathF.Abs(depth) < 1e-12f ? 1e-12f : depth;
        var ndcX = view.X / (divisor * tanHalf * Aspect);
        var ndcY = view.Y / (divisor * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels of the target, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var tanHalf = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var ndcX = screenPoint.X / PixelWidth * 2f - 1f;
        var ndcY = screenPoint.Y / PixelHeight * 2f - 1f;
        var direction = Vector3.Normalize(new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f));
        return new Ray(Position, SceneMath.Rotate(Rotation, direction));
    }

    /// <summary>A snapshot of what the renderer needs to draw through this camera.</summary>
    public CameraView CaptureView() => new(
        Position, Rotation, Transform.Forward, Transform.Up, _fieldOfView, Aspect, NearClipPlane, FarClipPlane,
        PixelWidth, PixelHeight, ViewMatrix, ProjectionMatrix);

    protected internal override void WhenEnabled() => RenderSystem.Of(Engine).AddCamera(this);

    protected internal override void WhenDisabled() => RenderSystem.Of(Engine).RemoveCamera(this);
}
