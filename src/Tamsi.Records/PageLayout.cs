using System.Numerics;

namespace Tamsi.Records;

/// <summary>
/// How a page's record is laid over the printed page: the fitting of the page canvas and the
/// most items one page lays out. The page target lays pages out by it and the content check
/// checks records by it, so both see the same page.
/// </summary>
public static class PageLayout
{
    /// <summary>
    /// Most items laid out on one page. A printed page with a hundred tappable areas is already
    /// a dense index; each item costs every frame, so a record with thousands would stall the
    /// camera view. The page target skips the items after these, with a log line.
    /// </summary>
    public const int MaxItemsPerPage = 100;

    /// <summary>
    /// The page canvas's size, depth and scale for a target of height <paramref name="targetHeight"/>
    /// and a canvas of height <paramref name="canvasHeight"/> at the start: a wide or square
    /// target keeps the canvas width and takes its height from the record's page proportions;
    /// a tall target takes the target's own proportions. A page size that is not positive on
    /// both sides cannot give proportions, so the page is taken to have the target's own.
    /// </summary>
    public static (Vector2 Size, float Depth, float Scale) FitCanvas(float targetHeight, float canvasHeight, int pageWidth, int pageHeight)
    {
        var h = canvasHeight;
        var aspect = 100f / targetHeight;
        if (aspect >= 1f)
        {
            var d = pageWidth > 0 && pageHeight > 0 ? ((float)pageWidth / (float)pageHeight) / aspect - 1f : 0f;
            var size = new Vector2(h, (1f - d) * h / aspect);
            return (size, d * (size.Y / size.X) * 0.5f, 1f / h);
        }

        return (new Vector2(aspect * h, h), 0f, 1f / h);
    }
}
