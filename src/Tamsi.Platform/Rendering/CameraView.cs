using System.Numerics;

namespace Tamsi.Platform.Rendering;

/// <summary>
/// A camera as it was when the draw list was built: world pose (left-handed, +z forward),
/// vertical field of view in degrees, width over height, clip planes, target size in pixels,
/// and the matrices of <see cref="Camera.ViewMatrix"/> and <see cref="Camera.ProjectionMatrix"/>.
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Forward,
    Vector3 Up,
    float FieldOfView,
    float Aspect,
    float NearClipPlane,
    float FarClipPlane,
    int PixelWidth,
    int PixelHeight,
    Matrix4x4 ViewMatrix,
    Matrix4x4 ProjectionMatrix);
