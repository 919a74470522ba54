using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// A page's rating drawn for its publisher: the page in grey with its features as green dots, the
/// areas too plain to hold a fit tinted blue, and the print other pages share tinted
/// and framed red.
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
        var shared = new bool[layout.Kinds.Length];
        foreach (var print in rating.Shared)
        {
            for (var i = 0; i < shared.Length; i++)
                shared[i] |= print.Cells[i];
        }

        for (var i = 0; i < layout.Kinds.Length; i++)
        {
            if (shared[i] || layout.Kinds[i] == PageLayout.Plain)
                tint.Rectangle(PageLayout.Cell(i, page.Width, page.Height), shared[i] ? s_shared : s_plain, -1);
        }

        Cv2.AddWeighted(picture, 0.6, tint, 0.4, 0, picture);
        // Shared cells also framed, so that they read as one area under the features.
        for (var i = 0; i < shared.Length; i++)
        {
            if (shared[i])
                picture.Rectangle(PageLayout.Cell(i, page.Width, page.Height), s_shared, 1);
        }
        foreach (var point in page.Views[0].Keypoints)
            picture.Circle(new Point(point.X, point.Y), 2, s_feature, -1, LineTypes.AntiAlias);

        Cv2.ImEncode(".png", picture, out var png);
        return png;
    }
}
