using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>The maps between a page scaled to some size and the camera picture, for drawing one into the other.</summary>
internal static class PageWarp
{
    /// <summary>About how many rows the page spans in the picture: the mean of its left and right sides; NaN for a degenerate homography.</summary>
    public static double SeenRows(PageHomography homography)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        homography.ProjectCorners(corners);
        return 0.5 * (Vector2.Distance(corners[0], corners[3]) + Vector2.Distance(corners[1], corners[2]));
    }

    /// <summary>Writes into <paramref name="map"/> (3 × 3, 64-bit) the map from a pixel of the page at <paramref name="cols"/> × <paramref name="rows"/> to the picture.</summary>
    public static void SetPageToPicture(Mat map, PageHomography homography, int cols, int rows)
    {
        map.Set(0, 0, homography.M11 / cols); map.Set(0, 1, homography.M12 / rows); map.Set(0, 2, homography.M13);
        map.Set(1, 0, homography.M21 / cols); map.Set(1, 1, homography.M22 / rows); map.Set(1, 2, homography.M23);
        map.Set(2, 0, homography.M31 / cols); map.Set(2, 1, homography.M32 / rows); map.Set(2, 2, homography.M33);
    }
}
