using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// What a page is made of, cell by cell: plain (paper or a flat colour, nothing to find a feature
/// in), photograph (detail in many tones) or print (detail in ink on paper: text, lines). The
/// largest plain area and the largest photograph are what a publisher can act on.
/// </summary>
internal sealed class PageLayout
{
    public const int Columns = 20;

    public const int Rows = 28;

    /// <summary>Standard deviation of a cell's detail, luminance steps, below which it holds nothing to find a feature in.</summary>
    private const double PlainDetail = 3;

    /// <summary>Share of a cell's pixels in mid-tones above which its detail is a photograph's rather than ink on paper.</summary>
    private const double PhotoMidTones = 0.5;

    /// <summary>Standard deviation of a cell's tones, luminance steps, above which a smooth mid-tone cell is a photograph's, not a flat colour.</summary>
    private const double ToneSpread = 4;

    /// <summary>Detail, luminance steps, that a mid-tone cell of a photograph keeps even where it is smooth (grain, soft texture); a printed flat colour has none.</summary>
    private const double PhotoDetail = 0.8;

    private PageLayout(byte[] kinds) => Kinds = kinds;

    /// <summary>Each cell's kind, row by row: 0 print, 1 plain, 2 photograph.</summary>
    public byte[] Kinds { get; }

    public const byte Print = 0;

    public const byte Plain = 1;

    public const byte Photograph = 2;

    /// <summary>The largest connected plain area, as a share of the page.</summary>
    public double LargestPlainShare => Largest(Plain);

    /// <summary>The largest connected photograph, as a share of the page.</summary>
    public double LargestPhotographShare => Largest(Photograph);

    /// <summary>The share of the cells inside <paramref name="region"/> (page coordinates 0 to 1) that hold a photograph.</summary>
    public double PhotographShareIn(Point2f[] region)
    {
        int inside = 0, photo = 0;
        for (var i = 0; i < Kinds.Length; i++)
        {
            var centre = new Point2f((i % Columns + 0.5f) / Columns, (i / Columns + 0.5f) / Rows);
            if (region.Length < 3 || Cv2.PointPolygonTest(region, centre, false) < 0)
                continue;
            inside++;
            photo += Kinds[i] == Photograph ? 1 : 0;
        }

        return inside == 0 ? 0 : photo / (double)inside;
    }

    public static PageLayout Analyse(Mat page)
    {
        using var gray = new Mat();
        page.ConvertTo(gray, MatType.CV_32FC1);
        using var smooth = new Mat();
        Cv2.GaussianBlur(gray, smooth, new Size(0, 0), 2);
        using var detail = new Mat();
        Cv2.Subtract(gray, smooth, detail);
        var kinds = new byte[Columns * Rows];
        var cellWidth = page.Width / (double)Columns;
        var cellHeight = page.Height / (double)Rows;
        for (var i = 0; i < kinds.Length; i++)
        {
            var cell = new Rect((int)(i % Columns * cellWidth), (int)(i / Columns * cellHeight), Math.Max(1, (int)cellWidth), Math.Max(1, (int)cellHeight));
            using var cellDetail = new Mat(detail, cell);
            Cv2.MeanStdDev(cellDetail, out _, out var deviation);
            using var cellPixels = new Mat(page, cell);
            Cv2.MeanStdDev(cellPixels, out _, out var tones);
            using var midTones = new Mat();
            Cv2.InRange(cellPixels, Scalar.All(50), Scalar.All(205), midTones);
            // A photograph's cells are in many mid-tones, even where it is smooth; a flat colour is one tone.
            var tonal = Cv2.CountNonZero(midTones) > PhotoMidTones * cell.Width * cell.Height;
            kinds[i] = tonal && (deviation.Val0 >= PhotoDetail || tones.Val0 >= ToneSpread) ? Photograph
                : deviation.Val0 < PlainDetail ? Plain
                : Print;
        }

        return new PageLayout(kinds);
    }

    private double Largest(byte kind)
    {
        var seen = new bool[Kinds.Length];
        var largest = 0;
        var stack = new Stack<int>();
        for (var start = 0; start < Kinds.Length; start++)
        {
            if (seen[start] || Kinds[start] != kind)
                continue;
            var size = 0;
            seen[start] = true;
            stack.Push(start);
            while (stack.TryPop(out var i))
            {
                size++;
                var (column, row) = (i % Columns, i / Columns);
                foreach (var next in new[] { column > 0 ? i - 1 : -1, column < Columns - 1 ? i + 1 : -1, row > 0 ? i - Columns : -1, row < Rows - 1 ? i + Columns : -1 })
                {
                    if (next >= 0 && !seen[next] && Kinds[next] == kind)
                    {
                        seen[next] = true;
                        stack.Push(next);
                    }
                }
            }

            largest = Math.Max(largest, size);
        }

        return largest / (double)Kinds.Length;
    }
}
