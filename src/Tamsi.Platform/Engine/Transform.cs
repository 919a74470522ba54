using System.Numerics;

namespace Tamsi.Platform.Engine;

/// <summary>
/// The pose of a scene object: position, rotation and scale relative to its parent, and
/// the world pose that follows from the chain of parents. The scene is left-handed
/// (x right, y up, z forward); see <see cref="SceneMath"/> for the rotation conventions.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    /// <summary>Raised after the local position, rotation or scale changed.</summary>
    public event Action? Changed;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed?.Invoke();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed?.Invoke();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Euler angles of the local rotation in degrees, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => SceneMath.ToEuler(_localRotation);
        set => LocalRotation = SceneMath.FromEuler(value);
    }

    private Transform? ParentTransform => SceneObject.Parent?.Transform;

    /// <summary>Maps local coordinates to world coordinates (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromQuaternion(_localRotation)
                * Matrix4x4.CreateTranslation(_localPosition);
            return ParentTransform is { } parent ? local * parent.LocalToWorld : local;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 WorldPosition
    {
        get => ParentTransform is { } parent ? Vector3.Transform(_localPosition, parent.LocalToWorld) : _localPosition;
        set => LocalPosition = ParentTransform is { } parent ? Vector3.Transform(value, parent.WorldToLocal) : value;
    }

    public Quaternion WorldRotation
    {
        get => ParentTransform is { } parent ? SceneMath.Compose(parent.WorldRotation, _localRotation) : _localRotation;
        set => LocalRotation = ParentTransform is { } parent
            ? SceneMath.Compose(Quaternion.Inverse(parent.WorldRotation), value)
            : value;
    }

    /// <summary>Scale relative to the world, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 WorldScale => ParentTransform is { } parent ? parent.WorldScale * _localScale : _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, WorldRotation);

    public Vector3 Up => Vector3.Transform(SceneMath.WorldUp, WorldRotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, WorldRotation);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);

    public void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        WorldRotation = rotation;
        WorldPosition = position;
    }
}
