using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// Whether a page seen from afar shows the edge of its paper. A page held far from the camera is
/// seen whole with what it lies on around it; a small copy of it printed on another page (a
/// contents page's thumbnail) is surrounded by that page's paper, which carries on the copy's own
/// margin. A side shows an edge when the band just outside the outline differs from the band
/// just inside it in brightness or texture. Both bands keep clear of the outline itself: a frame
/// line printed round a picture differs from the paper on both sides of it, and is not an edge.
/// </summary>
internal static class PaperEdge
{
    /// <summary>Bands as shares of the page's size, each a gap away from the outline: the inside one this deep, the outside one reaching this far out.</summary>
    private const double InnerBand = 0.05;

    private const double Gap = 0.02;

    private const double OuterBand = 0.07;

    /// <summary>Difference of mean brightness, in luminance steps, or of the standard deviation, that makes an edge.</summary>
    private const double MeanStep = 14;

    private const double TextureStep = 8;

    /// <summary>
    /// Blank paper of the page's own shade beyond a side is the page's paper going on, whatever print
    /// lies just inside: a band this plain (standard deviation), and the share of the margins' pixels
    /// darker than the paper.
    /// </summary>
    private const double PlainDeviation = 6;

    private const double PaperQuantile = 0.9;

    /// <summary>Pieces each side is judged in: a page's edge runs along all of it, a photograph's border along part.</summary>
    private const int Segments = 4;

    /// <summary>Share of the judged pieces that must show an edge.</summary>
    private const double MinEdgeShare = 0.75;

    public static bool IsShown(Mat picture, PageHomography homography)
    {
        var (edges, judged) = Count(picture, homography);
        // A page mostly cut off by the picture's border cannot be judged by its sides.
        return judged < Segments || edges >= MinEdgeShare * judged;
    }

    /// <summary>Pieces of the page's sides that lie in the picture with the band outside them, and how many of those show an edge.</summary>
    public static (int Edges, int Judged) Count(Mat picture, PageHomography homography)
    {
        var pieces = new List<(double InsideMean, double InsideDeviation, double OutsideMean, double OutsideDeviation)>();
        var margins = new List<byte>();
        for (var side = 0; side < 4; side++)
        {
            for (var piece = 0; piece < Segments; piece++)
            {
                var (start, end) = (piece / (double)Segments, (piece + 1) / (double)Segments);
                using var inside = Band(picture, homography, side, start, end, Gap, Gap + InnerBand, out _);
                using var outside = Band(picture, homography, side, start, end, -OuterBand, -Gap, out var outsideInPicture);
                inside.GetArray(out byte[] pixels);
                margins.AddRange(pixels);
                if (!outsideInPicture)
                    continue;
                Cv2.MeanStdDev(inside, out var insideMean, out var insideDeviation);
                Cv2.MeanStdDev(outside, out var outsideMean, out var outsideDeviation);
                pieces.Add((insideMean.Val0, insideDeviation.Val0, outsideMean.Val0, outsideDeviation.Val0));
            }
        }

        // The page's paper: the brightest of its margins all round, where print leaves paper showing.
        margins.Sort();
        var paper = margins[(int)(margins.Count * PaperQuantile)];
        var edges = pieces.Count(p =>
            (Math.Abs(p.InsideMean - p.OutsideMean) >= MeanStep || Math.Abs(p.InsideDeviation - p.OutsideDeviation) >= TextureStep)
            && !(p.OutsideDeviation < PlainDeviation && Math.Abs(paper - p.OutsideMean) < MeanStep));
        return (edges, pieces.Count);
    }

    /// <summary>
    /// The picture's pixels in a band along a piece of one side of the page (0 top, 1 right, 2 bottom,
    /// 3 left), from <paramref name="from"/> to <paramref name="to"/> of the page's size inwards
    /// (negative: outside), drawn straight; whether the band lies wholly in the picture.
    /// </summary>
    private static Mat Band(Mat picture, PageHomography homography, int side, double start, double end, double from, double to, out bool inPicture)
    {
        // The band's corners in page coordinates, then in the picture; start and end run along the side.
        (double U, double V)[] band = side switch
        {
            0 => [(start, from), (end, from), (end, to), (start, to)],
            1 => [(1 - to, start), (1 - from, start), (1 - from, end), (1 - to, end)],
            2 => [(start, 1 - to), (end, 1 - to), (end, 1 - from), (start, 1 - from)],
            _ => [(from, start), (to, start), (to, end), (from, end)],
        };
        var corners = band.Select(c => homography.Project(c.U, c.V)).Select(p => new Point2f(p.X, p.Y)).ToArray();
        inPicture = corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < picture.Width && c.Y < picture.Height);
        var size = side % 2 == 0 ? new Size(16, 8) : new Size(8, 16);
        Point2f[] straight = [new(0, 0), new(size.Width, 0), new(size.Width, size.Height), new(0, size.Height)];
        using var map = Cv2.GetPerspectiveTransform(corners, straight);
        var drawn = new Mat();
        Cv2.WarpPerspective(picture, drawn, map, size, InterpolationFlags.Linear, BorderTypes.Replicate);
        return drawn;
    }
}
