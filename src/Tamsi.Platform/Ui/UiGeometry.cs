using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>Shared math of layout, drawing and hit testing.</summary>
internal static class UiGeometry
{
    /// <summary>The transform's local-to-parent matrix (row vectors: v * M).</summary>
    public static Matrix4x4 LocalMatrix(Transform transform) =>
        Matrix4x4.CreateScale(transform.LocalScale)
        * Matrix4x4.CreateFromQuaternion(transform.LocalRotation)
        * Matrix4x4.CreateTranslation(transform.LocalPosition);

    /// <summary>
    /// The ray of a screen point: through the camera when there is one, otherwise a straight
    /// ray along +z through the world point (x, y), since a canvas drawn over the screen has
    /// one world unit per pixel.
    /// </summary>
    public static Ray ScreenRay(Vector2 screenPoint, Camera? camera) =>
        camera is null ? new Ray(new Vector3(screenPoint, 0f), Vector3.UnitZ) : camera.ScreenPointToRay(screenPoint);

    /// <summary>
    /// Where a ray meets the z = 0 plane of a local frame, in that frame's x and y. Without a
    /// camera the ray may meet the plane behind its origin (screen rays have no front).
    /// </summary>
    public static bool RayToLocal(Matrix4x4 localToWorld, Ray ray, bool needsFront, out Vector2 localPoint, out float distance)
    {
        localPoint = default;
        distance = 0f;
        if (!Matrix4x4.Invert(localToWorld, out var toLocal))
            return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(direction.Z) < 1e-9f)
            return false;
        // The parameter is the same in both frames: the map between them is affine.
        distance = -origin.Z / direction.Z;
        if (needsFront && distance < 0f)
            return false;
        var hit = origin + direction * distance;
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    public static bool ScreenPointToLocal(Matrix4x4 localToWorld, Vector2 screenPoint, Camera? camera, out Vector2 localPoint, out float distance) =>
        RayToLocal(localToWorld, ScreenRay(screenPoint, camera), camera is not null, out localPoint, out distance);

    public static Vector3 Corner(Matrix4x4 localToWorld, float x, float y) => Vector3.Transform(new Vector3(x, y, 0f), localToWorld);
}
