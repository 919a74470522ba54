using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ar;

/// <summary>
/// A page's pose relative to the camera from where its corners lie in the picture: the
/// homography from page coordinates to pixels, the page's physical size and the camera's
/// intrinsics (focal length from the vertical field of view, principal point at the picture's
/// centre) give the page's centre and axes in the camera's own frame (x right, y up, z along
/// the view). The page's frame is the image target's: x towards its right edge, z towards its
/// top edge, y out of the printed side.
/// </summary>
public static class HomographyPose
{
    /// <summary>False when the homography puts the page behind the camera or is degenerate.</summary>
    public static bool TryGetPose(PageHomography homography, float pageWidth, float pageHeight, float focal, int pictureWidth, int pictureHeight,
        out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        double cx = pictureWidth * 0.5, cy = pictureHeight * 0.5;

        // Columns of the map from metres on the page (x, z) to pixels: H · [[1/w, 0, 1/2], [0, -1/h, 1/2], [0, 0, 1]].
        var h = homography;
        var c1 = new Vec(h.M11 / pageWidth, h.M21 / pageWidth, h.M31 / pageWidth);
        var c2 = new Vec(-h.M12 / pageHeight, -h.M22 / pageHeight, -h.M32 / pageHeight);
        var c3 = new Vec(0.5 * (h.M11 + h.M12) + h.M13, 0.5 * (h.M21 + h.M22) + h.M23, 0.5 * (h.M31 + h.M32) + h.M33);

        // Through the inverse intrinsics: pixel x = cx + f·X/Z, pixel y = cy − f·Y/Z.
        var x = ToCamera(c1, focal, cx, cy);
        var z = ToCamera(c2, focal, cx, cy);
        var t = ToCamera(c3, focal, cx, cy);
        var scale = 2.0 / (x.Length + z.Length);
        if (!double.IsFinite(scale) || scale <= 0)
            return false;
        if (t.Z * scale < 0)
            scale = -scale;
        x *= scale;
        z *= scale;
        t *= scale;
        if (t.Z <= 1e-6)
            return false;

        // The nearest rotation to the two measured axes: make them orthogonal symmetrically about their bisector.
        var xAxis = Vector3.Normalize(x.ToVector3());
        var zAxis = Vector3.Normalize(z.ToVector3());
        var bisector = Vector3.Normalize(xAxis + zAxis);
        var across = Vector3.Normalize(zAxis - xAxis);
        xAxis = Vector3.Normalize(bisector - across);
        zAxis = Vector3.Normalize(bisector + across);
        rotation = SceneMath.LookAlong(zAxis, Vector3.Cross(zAxis, xAxis));
        position = t.ToVector3();
        return float.IsFinite(position.X) && float.IsFinite(rotation.W);
    }

    private static Vec ToCamera(Vec pixel, double focal, double cx, double cy) =>
        new((pixel.X - cx * pixel.Z) / focal, -(pixel.Y - cy * pixel.Z) / focal, pixel.Z);

    private readonly record struct Vec(double X, double Y, double Z)
    {
        public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);

        public static Vec operator *(Vec v, double s) => new(v.X * s, v.Y * s, v.Z * s);

        public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);
    }
}
