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

    /// <summary>Most of a photograph's bounding box that may be print (a caption or headline laid over it) for the box to count as the photograph.</summary>
    private const double PrintOverPhotograph = 0.25;

    /// <summary>
    /// The largest photograph, as a share of the page. A photograph's smooth parts (sky, a soft
    /// background) hold as little detail as a flat colour and are classed plain, so a photograph
    /// is taken as its connected photograph cells' bounding box, printed photographs being
    /// rectangles, unless much of that box is print (then the cells alone).
    /// </summary>
    public double LargestPhotographShare
    {
        get
        {
            var largest = 0;
            foreach (var cells in Components(Photograph))
            {
                int left = Columns, right = -1, top = Rows, bottom = -1;
                foreach (var i in cells)
                    (left, right, top, bottom) = (Math.Min(left, i % Columns), Math.Max(right, i % Columns), Math.Min(top, i / Columns), Math.Max(bottom, i / Columns));
                var box = 0;
                var print = 0;
                for (var row = top; row <= bottom; row++)
                {
                    for (var column = left; column <= right; column++)
                    {
                        box++;
                        print += Kinds[row * Columns + column] == Print ? 1 : 0;
                    }
                }

                largest = Math.Max(largest, print <= PrintOverPhotograph * box ? box : cells.Count);
            }

            return largest / (double)Kinds.Length;
        }
    }

    /// <summary>The share of the <paramref name="cells"/> that hold a photograph.</summary>
    public double PhotographShareOf(bool[] cells)
    {
        int inside = 0, photo = 0;
        for (var i = 0; i < Kinds.Length; i++)
        {
            if (!cells[i])
                continue;
            inside++;
            photo += Kinds[i] == Photograph ? 1 : 0;
        }

        return inside == 0 ? 0 : photo / (double)inside;
    }

    /// <summary>Cell <paramref name="i"/>'s pixels in a page picture of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static Rect Cell(int i, int width, int height)
    {
        var cellWidth = width / (double)Columns;
        var cellHeight = height / (double)Rows;
        return new Rect((int)(i % Columns * cellWidth), (int)(i / Columns * cellHeight), Math.Max(1, (int)cellWidth), Math.Max(1, (int)cellHeight));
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
        for (var i = 0; i < kinds.Length; i++)
        {
            var cell = Cell(i, page.Width, page.Height);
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

    private double Largest(byte kind) => Components(kind).Select(c => c.Count).DefaultIfEmpty(0).Max() / (double)Kinds.Length;

    /// <summary>The cells of each connected area of one kind (side by side, not corner to corner).</summary>
    private IEnumerable<List<int>> Components(byte kind) => Areas(i => Kinds[i] == kind);

    /// <summary>The cells of each connected area of the cells that are <paramref name="inside"/>, side by side, not corner to corner.</summary>
    public static IEnumerable<List<int>> Areas(Func<int, bool> inside)
    {
        var seen = new bool[Columns * Rows];
        var stack = new Stack<int>();
        for (var start = 0; start < seen.Length; start++)
        {
            if (seen[start] || !inside(start))
                continue;
            var cells = new List<int>();
            seen[start] = true;
            stack.Push(start);
            while (stack.TryPop(out var i))
            {
                cells.Add(i);
                var (column, row) = (i % Columns, i / Columns);
                foreach (var next in new[] { column > 0 ? i - 1 : -1, column < Columns - 1 ? i + 1 : -1, row > 0 ? i - Columns : -1, row < Rows - 1 ? i + Columns : -1 })
                {
                    if (next >= 0 && !seen[next] && inside(next))
                    {
                        seen[next] = true;
                        stack.Push(next);
                    }
                }
            }

            yield return cells;
        }
    }
}
