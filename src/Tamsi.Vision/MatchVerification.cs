using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// The rules a match must pass before it is believed. A wrong page is worse than none: pages
/// of one publication share their layout (header band, boxes, footer), so a few agreeing
/// features prove nothing. A match needs many RANSAC inliers, clearly more than any other
/// page, and a page outline a real camera could see: convex, not mirrored, of a plausible
/// size and not squashed beyond the steepest view a reader holds.
/// </summary>
public static class MatchVerification
{
    public const int MinInliers = 12;

    /// <summary>How many times the runner-up's inliers the best page needs.</summary>
    public const float MinLeadOverRunnerUp = 1.6f;

    /// <summary>Least share of the picture the page's outline covers.</summary>
    public const float MinAreaFraction = 0.01f;

    /// <summary>Most times the picture's area the outline covers (a page held very close).</summary>
    public const float MaxAreaFraction = 12f;

    /// <summary>Longest over shortest of two opposite sides: beyond it the page would be seen edge-on.</summary>
    public const float MaxOppositeSideRatio = 4f;

    /// <summary>
    /// Least height of the page in the picture, as a share of the picture's: a reader holds a page at
    /// most about twice the distance at which it fills the picture (0.4 of it); smaller, it is a
    /// picture of that page printed on another (a contents page, an advert), not the page.
    /// </summary>
    public const float MinSeenHeight = 0.35f;

    /// <summary>Height, as a share of the picture's, below which a page must show the edge of its paper.</summary>
    public const float EdgeCheckedBelow = 0.55f;

    public static bool IsBelievable(int inliers, int runnerUpInliers) =>
        inliers >= MinInliers && inliers >= MinLeadOverRunnerUp * runnerUpInliers;

    /// <summary>Whether the page outline that <paramref name="homography"/> puts in a picture of the given size is one a camera could see.</summary>
    public static bool IsPlausibleOutline(PageHomography homography, int pictureWidth, int pictureHeight)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        homography.ProjectCorners(corners);
        for (var i = 0; i < 4; i++)
        {
            if (!float.IsFinite(corners[i].X) || !float.IsFinite(corners[i].Y))
                return false;
        }

        // Convex and in the page's own turning order (top-left, top-right, bottom-right clockwise
        // in a picture whose y runs down): a mirrored or folded outline turns the other way.
        var twiceArea = 0f;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0)
                return false;
            twiceArea += a.X * b.Y - b.X * a.Y;
        }

        var areaFraction = twiceArea * 0.5f / (pictureWidth * (float)pictureHeight);
        if (areaFraction < MinAreaFraction || areaFraction > MaxAreaFraction)
            return false;

        return SideRatio(corners[0], corners[1], corners[3], corners[2]) <= MaxOppositeSideRatio
            && SideRatio(corners[0], corners[3], corners[1], corners[2]) <= MaxOppositeSideRatio;
    }

    /// <summary>Whether the page is as large in the picture as a page a reader holds.</summary>
    public static bool IsWithinReach(PageHomography homography, double pageAspect, int pictureHeight) =>
        SeenHeight(homography, pageAspect) >= MinSeenHeight * pictureHeight;

    /// <summary>
    /// The page's height in the picture's pixels as its less foreshortened side gives it: a page
    /// tilted away is squashed along one axis only, so the other still tells its distance.
    /// </summary>
    public static double SeenHeight(PageHomography homography, double pageAspect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        homography.ProjectCorners(c);
        var down = 0.5 * (Vector2.Distance(c[0], c[3]) + Vector2.Distance(c[1], c[2]));
        var across = 0.5 * (Vector2.Distance(c[0], c[1]) + Vector2.Distance(c[3], c[2]));
        return Math.Max(down, across / pageAspect);
    }

    /// <summary>
    /// Whether two page outlines claim the same part of the picture: the centre of either lies inside
    /// the other, or they share a third of the smaller (a fit shifted by lines of print that look alike).
    /// </summary>
    public static bool Overlap(PageHomography first, PageHomography second)
    {
        if (Contains(first, second.Project(0.5, 0.5)) || Contains(second, first.Project(0.5, 0.5)))
            return true;
        var a = Outline(first);
        var b = Outline(second);
        var smaller = Math.Min(Math.Abs(Cv2.ContourArea(a)), Math.Abs(Cv2.ContourArea(b)));
        return smaller > 0 && Cv2.IsContourConvex(a) && Cv2.IsContourConvex(b)
            && Cv2.IntersectConvexConvex(a, b, out _, true) >= SharedOutlineShare * smaller;
    }

    private const double SharedOutlineShare = 1 / 3.0;

    private static Point2f[] Outline(PageHomography homography)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        homography.ProjectCorners(corners);
        return [new(corners[0].X, corners[0].Y), new(corners[1].X, corners[1].Y), new(corners[2].X, corners[2].Y), new(corners[3].X, corners[3].Y)];
    }

    /// <summary>Whether <paramref name="point"/> of the picture lies inside the page outline.</summary>
    public static bool Contains(PageHomography outline, Vector2 point)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        outline.ProjectCorners(corners);
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            if ((b.X - a.X) * (point.Y - a.Y) - (b.Y - a.Y) * (point.X - a.X) < 0)
                return false;
        }

        return true;
    }

    private static float SideRatio(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        var first = Vector2.Distance(a0, a1);
        var second = Vector2.Distance(b0, b1);
        var shorter = MathF.Min(first, second);
        return shorter <= 1e-3f ? float.PositiveInfinity : MathF.Max(first, second) / shorter;
    }
}
