using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>
/// The last word on a match: the picture is warped back onto the page by the fitted homography
/// and its fine detail (print minus its blur) is correlated with the page's own. Features can
/// agree on a shared layout (header band, box corners, lines of small print in the same font);
/// the print itself only agrees on the right page. Compared at the size the page has in the
/// picture, so a far page is not judged on detail the camera cannot resolve.
/// </summary>
public static class PhotometricCheck
{
    /// <summary>Least share of textured cells that must agree for a believable match.</summary>
    public const double MinSimilarity = 0.7;

    /// <summary>Least share of the page that must lie in the picture to be judged at all.</summary>
    private const double MinShareInPicture = 0.4;

    private const int CellColumns = 6;

    private const int CellRows = 9;

    /// <summary>Mean squared detail, in luminance steps², above which a cell holds print rather than paper and sensor noise.</summary>
    private const double TexturedEnergy = 64;

    private const double CellAgreement = 0.35;

    private const int MinTexturedCells = 3;

    private const int MinRows = 96;

    /// <summary>The share, 0 to 1, of the page's textured cells in the picture whose detail agrees with the page's.</summary>
    public static double Similarity(Mat picture, PageFeatures page, PageHomography homography)
    {
        var seenRows = PageWarp.SeenRows(homography);
        if (!double.IsFinite(seenRows) || seenRows < 1)
            return 0;
        var rows = (int)Math.Clamp(seenRows, MinRows, page.Height);
        var cols = Math.Max(1, (int)Math.Round(rows * page.Width / (double)page.Height));

        // The map from a pixel of the page at this size to the picture: the homography after (x / cols, y / rows).
        using var map = new Mat(3, 3, MatType.CV_64FC1);
        PageWarp.SetPageToPicture(map, homography, cols, rows);

        var size = new Size(cols, rows);
        using var seen = new Mat();
        Cv2.WarpPerspective(picture, seen, map, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        using var inside = new Mat();
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(white, inside, map, size, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        // Detail near the picture's edge is half made of the border; keep clear of it.
        Cv2.Erode(inside, inside, null!, iterations: 3);
        // Too little of the page in the picture to tell it from a page sharing its layout.
        if (Cv2.CountNonZero(inside) < rows * cols * MinShareInPicture)
            return 0;

        using var printed = new Mat();
        Cv2.Resize(page.Picture, printed, size, 0, 0, InterpolationFlags.Area);
        using var seenDetail = Detail(seen);
        using var printedDetail = Detail(printed);
        using var zero = new Mat(size, MatType.CV_32FC1, Scalar.All(0));
        using var inverse = new Mat();
        Cv2.BitwiseNot(inside, inverse);
        seenDetail.SetTo(Scalar.All(0), inverse);
        printedDetail.SetTo(Scalar.All(0), inverse);

        return AgreeingShare(seenDetail, printedDetail, inside);
    }

    /// <summary>
    /// The share of the page's textured cells in which picture and page agree. A page that shares
    /// a box or a band with the right one agrees there and nowhere else, so the share of cells
    /// counts, not the correlation of the whole.
    /// </summary>
    private static double AgreeingShare(Mat seen, Mat printed, Mat inside)
    {
        int textured = 0, agreeing = 0;
        var cellWidth = seen.Cols / (double)CellColumns;
        var cellHeight = seen.Rows / (double)CellRows;
        for (var row = 0; row < CellRows; row++)
        {
            for (var column = 0; column < CellColumns; column++)
            {
                var cell = new Rect((int)(column * cellWidth), (int)(row * cellHeight), (int)cellWidth, (int)cellHeight);
                if (cell.Width < 4 || cell.Height < 4)
                    continue;
                using var mask = new Mat(inside, cell);
                var covered = Cv2.CountNonZero(mask);
                if (covered < cell.Width * cell.Height / 2)
                    continue;
                using var a = new Mat(seen, cell);
                using var b = new Mat(printed, cell);
                var seenEnergy = a.Dot(a) / covered;
                var printedEnergy = b.Dot(b) / covered;
                if (Math.Max(seenEnergy, printedEnergy) < TexturedEnergy)
                    continue;
                textured++;
                var correlation = a.Dot(b) / Math.Sqrt(Math.Max(1e-6, seenEnergy * printedEnergy) * covered * covered);
                if (correlation >= CellAgreement)
                    agreeing++;
            }
        }

        return textured < MinTexturedCells ? 0 : agreeing / (double)textured;
    }

    private static Mat Detail(Mat gray)
    {
        var detail = new Mat();
        gray.ConvertTo(detail, MatType.CV_32FC1);
        using var smooth = new Mat();
        Cv2.GaussianBlur(detail, smooth, new Size(0, 0), 2.5);
        Cv2.Subtract(detail, smooth, detail);
        return detail;
    }
}
