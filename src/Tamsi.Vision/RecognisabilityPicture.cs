using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// A page's rating drawn for its publisher: the page in grey with its features as green dots, the
/// areas too plain to hold a fit tinted blue, and the print another page shares outlined and
/// tinted red.
/// </summary>
public static class RecognisabilityPicture
{
    private static readonly Scalar s_feature = new(60, 200, 60);
    private static readonly Scalar s_plain = new(255, 140, 40);
    private static readonly Scalar s_shared = new(40, 40, 230);

    /// <summary>The picture as PNG bytes.</summary>
    public static byte[] Png(PageFeatures page, PageRecognisability rating)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(rating);
        using var picture = new Mat();
        Cv2.CvtColor(page.Picture, picture, ColorConversionCodes.GRAY2BGR);
        using var tint = picture.Clone();

        var layout = PageLayout.Analyse(page.Picture);
        var cellWidth = page.Width / (double)PageLayout.Columns;
        var cellHeight = page.Height / (double)PageLayout.Rows;
        for (var i = 0; i < layout.Kinds.Length; i++)
        {
            if (layout.Kinds[i] != PageLayout.Plain)
                continue;
            var x = i % PageLayout.Columns * cellWidth;
            var y = i / PageLayout.Columns * cellHeight;
            tint.Rectangle(new Rect((int)x, (int)y, (int)Math.Ceiling(cellWidth), (int)Math.Ceiling(cellHeight)), s_plain, -1);
        }

        Point[]? shared = rating.Shared is { Share: >= PageRecognisability.MuchShared } s
            ? [.. s.Region.Select(p => new Point(p.X * page.Width, p.Y * page.Height))]
            : null;
        if (shared is { Length: >= 3 })
            tint.FillPoly([shared], s_shared);
        Cv2.AddWeighted(picture, 0.6, tint, 0.4, 0, picture);
        if (shared is { Length: >= 3 })
            picture.Polylines([shared], true, s_shared, 2, LineTypes.AntiAlias);
        foreach (var point in page.Views[0].Keypoints)
            picture.Circle(new Point(point.X, point.Y), 2, s_feature, -1, LineTypes.AntiAlias);

        Cv2.ImEncode(".png", picture, out var png);
        return png;
    }
}
