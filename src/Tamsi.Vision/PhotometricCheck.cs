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
internal static class PhotometricCheck
{
    /// <summary>Least share of textured cells that must agree for a believable match.</summary>
    public const double MinSimilarity = 0.7;

    /// <summary>Least share of the page that must lie in the picture to be judged at all.</summary>
    private const double MinShareInPicture = 0.4;

    private const int CellColumns = 6;

    private const int CellRows = 9;

    /// <summary>Mean squared detail, in luminance steps², above which a cell holds print rather than paper and sensor noise.</summary>
    private const double TexturedEnergy = 64;

    /// <summary>Least correlation of a cell's detail with the page's for the cell to agree.</summary>
    public const double CellAgreement = 0.35;

    private const int MinTexturedCells = 3;

    /// <summary>A disagreeing cell whose picture holds less than this share of the page's detail energy is hidden, not contradicting.</summary>
    private const double HiddenEnergyShare = 0.25;

    private const int MinRows = 96;

    /// <summary>The share, 0 to 1, of the page's textured cells in the picture whose detail agrees with the page's.</summary>
    public static double Similarity(Mat picture, PageFeatures page, PageHomography homography) =>
        Compare(picture, page, homography, matchedRegion: null).Similarity;

    /// <summary>
    /// The picture's print compared with the page's, cell by cell, over all of the page the picture
    /// shows; with <paramref name="matchedRegion"/> (the outline, in page coordinates 0 to 1, of the
    /// features that carried the fit) the cells beyond it are also counted apart, as they are what
    /// tells a page from another page that shares a photograph or a block of it.
    /// </summary>
    public static PrintComparison Compare(Mat picture, PageFeatures page, PageHomography homography, Point2f[]? matchedRegion)
    {
        var seenRows = PageWarp.SeenRows(homography);
        if (!double.IsFinite(seenRows) || seenRows < 1)
            return PrintComparison.None;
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
            return PrintComparison.None;

        using var printed = new Mat();
        Cv2.Resize(page.Picture, printed, size, 0, 0, InterpolationFlags.Area);
        using var seenDetail = Detail(seen);
        using var printedDetail = Detail(printed);
        using var inverse = new Mat();
        Cv2.BitwiseNot(inside, inverse);
        seenDetail.SetTo(Scalar.All(0), inverse);
        printedDetail.SetTo(Scalar.All(0), inverse);

        return CompareCells(seenDetail, printedDetail, inside, matchedRegion);
    }

    /// <summary>
    /// Counts the page's textured cells by how picture and page agree. A page that shares a box or a
    /// band with the right one agrees there and nowhere else, so the share of cells counts, not the
    /// correlation of the whole. A cell that disagrees is hidden when the picture is much plainer
    /// there than the page (a hand, a glare, a blur over the print) and contradicting when the
    /// picture shows detail of its own.
    /// </summary>
    private static PrintComparison CompareCells(Mat seen, Mat printed, Mat inside, Point2f[]? matchedRegion)
    {
        int textured = 0, agreeing = 0, beyond = 0, beyondAgreeing = 0, beyondContradicting = 0;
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
                var agrees = correlation >= CellAgreement;
                if (agrees)
                    agreeing++;
                var centre = new Point2f((float)((column + 0.5) / CellColumns), (float)((row + 0.5) / CellRows));
                if (matchedRegion is null || Cv2.PointPolygonTest(matchedRegion, centre, false) >= 0)
                    continue;
                beyond++;
                if (agrees)
                    beyondAgreeing++;
                else if (seenEnergy >= HiddenEnergyShare * printedEnergy)
                    beyondContradicting++;
            }
        }

        return textured < MinTexturedCells
            ? PrintComparison.None
            : new PrintComparison(agreeing / (double)textured, textured, beyond, beyondAgreeing, beyondContradicting);
    }

    /// <summary>
    /// How much better the picture agrees with page <paramref name="first"/> than with page
    /// <paramref name="second"/> where their print differs, both laid where <paramref name="homography"/>
    /// puts the first: the mean, over the cells in which the two pages' own finest detail disagrees, of
    /// the picture's correlation with the first minus that with the second; and how many such cells
    /// the picture shows, with the mean correlation with the first there. Two pages sharing a layout and
    /// a photograph are told apart by their words alone.
    /// </summary>
    public static (double Advantage, double Agreement, int Cells) Advantage(Mat picture, PageFeatures first, PageFeatures second, PageHomography homography)
    {
        var seenRows = PageWarp.SeenRows(homography);
        if (!double.IsFinite(seenRows) || seenRows < 1)
            return (0, 0, 0);
        var rows = (int)Math.Clamp(seenRows, MinRows, first.Height);
        var cols = Math.Max(1, (int)Math.Round(rows * first.Width / (double)first.Height));
        using var seen = SeenDetail(picture, homography, cols, rows, out var inside);
        using var printedFirst = PrintedDetail(first, cols, rows);
        using var printedSecond = PrintedDetail(second, cols, rows);

        var total = 0.0;
        var agreement = 0.0;
        var cells = 0;
        var cellWidth = cols / (double)CellColumns;
        var cellHeight = rows / (double)CellRows;
        for (var row = 0; row < CellRows; row++)
        {
            for (var column = 0; column < CellColumns; column++)
            {
                var cell = new Rect((int)(column * cellWidth), (int)(row * cellHeight), (int)cellWidth, (int)cellHeight);
                using var mask = new Mat(inside, cell);
                if (cell.Width < 4 || cell.Height < 4 || Cv2.CountNonZero(mask) < cell.Width * cell.Height * 9 / 10)
                    continue;
                using var p1 = new Mat(printedFirst, cell);
                using var p2 = new Mat(printedSecond, cell);
                if (Math.Max(p1.Dot(p1), p2.Dot(p2)) < TexturedEnergy * cell.Width * cell.Height || Correlation(p1, p2) >= CellAgreement)
                    continue;
                using var seenCell = new Mat(seen, cell);
                var withFirst = Correlation(seenCell, p1);
                total += withFirst - Correlation(seenCell, p2);
                agreement += withFirst;
                cells++;
            }
        }

        inside.Dispose();
        return cells == 0 ? (0, 0, 0) : (total / cells, agreement / cells, cells);
    }

    private static double Correlation(Mat a, Mat b) => a.Dot(b) / Math.Sqrt(Math.Max(1e-6, a.Dot(a) * b.Dot(b)));

    /// <summary>The picture's detail drawn back onto the page at <paramref name="cols"/> × <paramref name="rows"/>, and where the picture covers it.</summary>
    private static Mat SeenDetail(Mat picture, PageHomography homography, int cols, int rows, out Mat inside)
    {
        using var map = new Mat(3, 3, MatType.CV_64FC1);
        PageWarp.SetPageToPicture(map, homography, cols, rows);
        var size = new Size(cols, rows);
        using var seen = new Mat();
        Cv2.WarpPerspective(picture, seen, map, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        inside = new Mat();
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(white, inside, map, size, InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        Cv2.Erode(inside, inside, null!, iterations: 3);
        return Detail(seen, finest: true);
    }

    private static Mat PrintedDetail(PageFeatures page, int cols, int rows)
    {
        using var printed = new Mat();
        Cv2.Resize(page.Picture, printed, new Size(cols, rows), 0, 0, InterpolationFlags.Area);
        return Detail(printed, finest: true);
    }

    private static Mat Detail(Mat gray, bool finest = false)
    {
        var detail = new Mat();
        gray.ConvertTo(detail, MatType.CV_32FC1);
        using var smooth = new Mat();
        // A band of detail: print minus its blur, itself lightly blurred so that sensor noise and
        // the finest print a blurred camera picture lost do not decide; the finest detail, where the
        // words of two pages of one layout differ, for telling them apart.
        Cv2.GaussianBlur(detail, smooth, new Size(0, 0), 2.5);
        if (!finest)
            Cv2.GaussianBlur(detail, detail, new Size(0, 0), 0.8);
        Cv2.Subtract(detail, smooth, detail);
        return detail;
    }
}
