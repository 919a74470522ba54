using System.Numerics;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// Where the page lies in a view: the homography from page units to view pixels, given by
/// the page's four corners as the view shows them. The phone's camera view shows the page
/// turned and tilted in perspective; the panel's flat view shows it square on. Pointer moves
/// become page moves through its inverse, so a drag follows the paper however it lies.
/// </summary>
public sealed class PageProjection
{
    // Row-major 3 x 3, page (x, y, 1) to view (u, v, w).
    private readonly double[] _toView;
    private readonly double[] _toPage;

    private PageProjection(double[] toView, double[] toPage, float aspect)
    {
        _toView = toView;
        _toPage = toPage;
        Aspect = aspect;
    }

    /// <summary>Height over width of the page: its bottom edge lies at y = aspect in page units.</summary>
    public float Aspect { get; }

    /// <summary>The page square on in <paramref name="area"/>'s top-left corner, <paramref name="widthPixels"/> wide.</summary>
    public static PageProjection Flat(Vector2 topLeft, float widthPixels, float aspect) =>
        FromCorners(topLeft, topLeft + new Vector2(widthPixels, 0), topLeft + new Vector2(widthPixels, widthPixels * aspect), topLeft + new Vector2(0, widthPixels * aspect), aspect);

    /// <summary>From the view positions of the page's top-left, top-right, bottom-right and bottom-left corners; null when they make no quadrilateral.</summary>
    public static PageProjection? TryFromCorners(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, float aspect)
    {
        var toView = SquareToQuad(topLeft, topRight, bottomRight, bottomLeft);
        if (toView is null)
            return null;
        // Page units first become the unit square.
        var scale = new double[] { 1, 0, 0, 0, 1.0 / aspect, 0, 0, 0, 1 };
        var full = Multiply(toView, scale);
        var inverse = Invert(full);
        return inverse is null ? null : new PageProjection(full, inverse, aspect);
    }

    public static PageProjection FromCorners(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, float aspect) =>
        TryFromCorners(topLeft, topRight, bottomRight, bottomLeft, aspect) ?? throw new ArgumentException("the corners make no quadrilateral");

    public Vector2 ToView(Vector2 page) => Apply(_toView, page);

    public Vector2 ToPage(Vector2 view) => Apply(_toPage, view);

    /// <summary>How far a pointer move from <paramref name="from"/> to <paramref name="to"/> (view pixels) moves a point on the paper.</summary>
    public Vector2 PageDelta(Vector2 from, Vector2 to) => ToPage(to) - ToPage(from);

    /// <summary>About how many page units one view pixel spans near <paramref name="page"/>: for handle sizes and snap distances.</summary>
    public float PageUnitsPerPixel(Vector2 page)
    {
        var here = ToView(page);
        var right = ToView(page + new Vector2(0.01f, 0));
        var down = ToView(page + new Vector2(0, 0.01f));
        var pixels = MathF.Max(Vector2.Distance(here, right), Vector2.Distance(here, down));
        return pixels > 1e-6f ? 0.01f / pixels : 0f;
    }

    private static Vector2 Apply(double[] m, Vector2 p)
    {
        var w = m[6] * p.X + m[7] * p.Y + m[8];
        return new Vector2((float)((m[0] * p.X + m[1] * p.Y + m[2]) / w), (float)((m[3] * p.X + m[4] * p.Y + m[5]) / w));
    }

    // The projective map of the unit square's corners (0,0), (1,0), (1,1), (0,1) onto the four points.
    private static double[]? SquareToQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        double dx1 = p1.X - p2.X, dx2 = p3.X - p2.X, dx3 = p0.X - p1.X + p2.X - p3.X;
        double dy1 = p1.Y - p2.Y, dy2 = p3.Y - p2.Y, dy3 = p0.Y - p1.Y + p2.Y - p3.Y;
        var det = dx1 * dy2 - dx2 * dy1;
        if (Math.Abs(det) < 1e-12)
            return null;
        var g = (dx3 * dy2 - dx2 * dy3) / det;
        var h = (dx1 * dy3 - dx3 * dy1) / det;
        return
        [
            p1.X - p0.X + g * p1.X, p3.X - p0.X + h * p3.X, p0.X,
            p1.Y - p0.Y + g * p1.Y, p3.Y - p0.Y + h * p3.Y, p0.Y,
            g, h, 1,
        ];
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
                m[r * 3 + c] = a[r * 3] * b[c] + a[r * 3 + 1] * b[3 + c] + a[r * 3 + 2] * b[6 + c];
        }

        return m;
    }

    private static double[]? Invert(double[] m)
    {
        var det = m[0] * (m[4] * m[8] - m[5] * m[7]) - m[1] * (m[3] * m[8] - m[5] * m[6]) + m[2] * (m[3] * m[7] - m[4] * m[6]);
        if (Math.Abs(det) < 1e-12)
            return null;
        var k = 1 / det;
        return
        [
            (m[4] * m[8] - m[5] * m[7]) * k, (m[2] * m[7] - m[1] * m[8]) * k, (m[1] * m[5] - m[2] * m[4]) * k,
            (m[5] * m[6] - m[3] * m[8]) * k, (m[0] * m[8] - m[2] * m[6]) * k, (m[2] * m[3] - m[0] * m[5]) * k,
            (m[3] * m[7] - m[4] * m[6]) * k, (m[1] * m[6] - m[0] * m[7]) * k, (m[0] * m[4] - m[1] * m[3]) * k,
        ];
    }
}
