using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// Whether a page seen from afar shows the edge of its paper. A page held far from the camera is
/// seen whole with what it lies on around it; a small copy of it printed on another page (a
/// contents page's thumbnail) is surrounded by that page's paper, which carries on the copy's own
/// margin. A side shows an edge when the band just outside the outline differs from the band
/// just inside it in brightness or texture.
/// </summary>
internal static class PaperEdge
{
    /// <summary>Bands as shares of the page's size: inside from the edge to this far in, outside from a gap to this far out.</summary>
    private const double InnerBand = 0.05;

    private const double Gap = 0.02;

    private const double OuterBand = 0.07;

    /// <summary>Difference of mean brightness, in luminance steps, or of the standard deviation, that makes an edge.</summary>
    private const double MeanStep = 14;

    private const double TextureStep = 8;

    /// <summary>Sides of the four that must show an edge, among those whose outer band lies in the picture.</summary>
    private const int MinEdges = 3;

    public static bool IsShown(Mat picture, PageHomography homography)
    {
        int edges = 0, judged = 0;
        for (var side = 0; side < 4; side++)
        {
            using var inside = Band(picture, homography, side, 0, InnerBand, out _);
            using var outside = Band(picture, homography, side, -OuterBand, -Gap, out var outsideInPicture);
            if (!outsideInPicture)
                continue;
            judged++;
            Cv2.MeanStdDev(inside, out var insideMean, out var insideDeviation);
            Cv2.MeanStdDev(outside, out var outsideMean, out var outsideDeviation);
            if (Math.Abs(insideMean.Val0 - outsideMean.Val0) >= MeanStep || Math.Abs(insideDeviation.Val0 - outsideDeviation.Val0) >= TextureStep)
                edges++;
        }

        // A page mostly cut off by the picture's border cannot be judged by its sides; its size already made it near.
        return judged == 0 || edges >= Math.Min(MinEdges, judged);
    }

    /// <summary>
    /// The picture's pixels in a band along one side of the page (0 top, 1 right, 2 bottom, 3 left),
    /// from <paramref name="from"/> to <paramref name="to"/> of the page's size inwards (negative:
    /// outside), drawn straight; whether the band lies wholly in the picture.
    /// </summary>
    private static Mat Band(Mat picture, PageHomography homography, int side, double from, double to, out bool inPicture)
    {
        // The band's corners in page coordinates, then in the picture.
        (double U, double V)[] band = side switch
        {
            0 => [(0, from), (1, from), (1, to), (0, to)],
            1 => [(1 - to, 0), (1 - from, 0), (1 - from, 1), (1 - to, 1)],
            2 => [(0, 1 - to), (1, 1 - to), (1, 1 - from), (0, 1 - from)],
            _ => [(from, 0), (to, 0), (to, 1), (from, 1)],
        };
        var corners = band.Select(c => homography.Project(c.U, c.V)).Select(p => new Point2f(p.X, p.Y)).ToArray();
        inPicture = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < picture.Width && c.Y < picture.Height);
        var size = side % 2 == 0 ? new Size(64, 8) : new Size(8, 64);
        Point2f[] straight = [new(0, 0), new(size.Width, 0), new(size.Width, size.Height), new(0, size.Height)];
        using var map = Cv2.GetPerspectiveTransform(corners, straight);
        var drawn = new Mat();
        Cv2.WarpPerspective(picture, drawn, map, size, InterpolationFlags.Linear, BorderTypes.Replicate);
        return drawn;
    }
}
