using System.Numerics;

namespace Tamsi.Platform.Ar;

/// <summary>
/// Where a printed page lies in a camera picture: the plane projective map from page
/// coordinates (u from the left edge 0 to the right 1, v from the top edge 0 to the bottom 1)
/// to picture pixels (from the top-left corner, x right, y down). Row-major 3 × 3.
/// </summary>
public readonly record struct PageHomography(
    double M11, double M12, double M13,
    double M21, double M22, double M23,
    double M31, double M32, double M33)
{
    /// <summary>The picture pixel of page point (<paramref name="u"/>, <paramref name="v"/>); NaN when it lies at infinity.</summary>
    public Vector2 Project(double u, double v)
    {
        var w = M31 * u + M32 * v + M33;
        if (Math.Abs(w) < 1e-12)
            return new Vector2(float.NaN, float.NaN);
        return new Vector2((float)((M11 * u + M12 * v + M13) / w), (float)((M21 * u + M22 * v + M23) / w));
    }

    /// <summary>The page's corners in the picture: top-left, top-right, bottom-right, bottom-left.</summary>
    public void ProjectCorners(Span<Vector2> corners)
    {
        corners[0] = Project(0, 0);
        corners[1] = Project(1, 0);
        corners[2] = Project(1, 1);
        corners[3] = Project(0, 1);
    }
}
