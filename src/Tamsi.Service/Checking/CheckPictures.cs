/*
 * Turns the pages of a finished content check into PNG pictures. WriteAll goes through the
 * report's pages, and for each one Draw first measures the page, the room needed for items that
 * overhang it and the list of findings, since the picture's size depends on all three. It then
 * paints from back to front: background, heading, paper with the page image, item rectangles, and
 * the list at the bottom. Placements are fractions of the page's sides and become pixels here. The
 * class holds just constants and colours, so nothing carries over from one page to the next.
 */
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Ui;

namespace Tamsi.Service.Checking;

/// <summary>
/// Draws one picture per checked page: the printed page with each item's rectangle, id,
/// kind and title where the app places it, items with problems in red, and below the page
/// the list of what a reader would meet.
/// </summary>
public static class CheckPictures
{
    /// <summary>Width of the printed page in the pictures, in pixels.</summary>
    public const int PageWidth = 600;

    private const int Margin = 16;
    private const int LabelSize = 15;
    private const int ListSize = 15;
    private const int LineHeight = 20;
    private static readonly Color s_problem = new(0.86f, 0.1f, 0.12f);
    private static readonly Color s_fine = new(0.1f, 0.55f, 0.25f);
    private static readonly Color s_paper = new(0.98f, 0.97f, 0.95f);
    private static readonly Color s_ink = new(0.12f, 0.12f, 0.14f);

    /// <summary>
    /// Indexed by the item's content type, so the order must follow the integer values of
    /// InteractiveContentTypesAr, 0 to 4; a new kind needs its colour added at its own index.
    /// </summary>
    private static readonly Color[] s_kindColours =
    [
        new(0.12f, 0.44f, 0.85f), // video
        new(0.12f, 0.61f, 0.44f), // gallery
        new(0.54f, 0.25f, 0.82f), // 360 image
        new(0.85f, 0.45f, 0.1f), // link
        new(0.0f, 0.55f, 0.6f), // cinemagraph
    ];

    /// <summary>Writes one PNG per page into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(ContentCheckReport report, string folder, Font font)
    {
        ArgumentNullException.ThrowIfNull(report);
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var page in report.Pages)
        {
            // Written page by page, so if a later page throws, the pictures already written stay
            // in the folder although no list is returned.
            var path = Path.Combine(folder, FileNameOf(page.Name));
            File.WriteAllBytes(path, PngEncoder.Encode(Draw(page, font)));
            files.Add(path);
        }

        return files;
    }

    /// <summary>The picture of one page.</summary>
    public static Texture Draw(CheckedPage page, Font font)
    {
        ArgumentNullException.ThrowIfNull(page);
        var pageHeight = PageHeightOf(page);
        var (overRight, overBottom) = Overflow(page, pageHeight);
        var (pageLeft, pageTop) = PageOrigin(page);
        var lines = ListLines(page);
        // For example, an aspect of 1.4 with one item at Left -0.1 and a single list line gives a
        // left edge of 16 + 60 = 76, a width of 76 + 600 + 16 = 692 and a height of 42 + 840 + 16
        // + 20 + 16 = 934.
        var width = pageLeft + PageWidth + overRight + Margin;
        var height = pageTop + pageHeight + overBottom + Margin + lines.Count * LineHeight + Margin;
        var picture = new Texture(width, height, page.Name);
        picture.Fill(235, 235, 238, 255);

        var record = page.RecordKey is null ? "no record" : "record " + page.RecordKey + (page.DemoOnly ? ", demo only" : "");
        TextStamp.Draw(picture, font, $"{page.Name} ({record})", ListSize + 1, Margin, Margin - 2, s_ink);

        DrawPaper(picture, page, pageLeft, pageTop, PageWidth, pageHeight);
        foreach (var item in page.Items)
        {
            // An item without a placement gets no rectangle, but its findings still reach the
            // reader through the list below the page.
            if (item.Placement is not { } at)
                continue;
            var colour = item.Findings.Count > 0 ? s_problem : KindColour(item.ContentType);
            var x = pageLeft + (int)MathF.Round(at.Left * PageWidth);
            var y = pageTop + (int)MathF.Round(at.Top * pageHeight);
            // At least 2 pixels, so that an item of zero or tiny size still leaves a visible mark.
            var w = Math.Max(2, (int)MathF.Round(at.Width * PageWidth));
            var h = Math.Max(2, (int)MathF.Round(at.Height * pageHeight));
            FillRect(picture, x, y, w, h, colour with { A = 0.16f });
            OutlineRect(picture, x, y, w, h, 3, colour);
            var label = $"{item.Id} {item.Label}";
            // The label strip may grow to 40 pixels on a narrower item. The text gets 8 pixels
            // less than that limit, 4 on either side: an item 20 pixels wide has a strip of up to
            // 40 and text fitted to 32.
            FillRect(picture, x, y, Math.Min(TextStamp.Measure(font, label, LabelSize) + 8, Math.Max(w, 40)), LabelSize + 6, colour with { A = 0.88f });
            TextStamp.Draw(picture, font, Fit(font, label, LabelSize, Math.Max(w, 40) - 8), LabelSize, x + 4, y + 2, new Color(1f, 1f, 1f));
        }

        var top = pageTop + pageHeight + overBottom + Margin;
        foreach (var (text, problem) in lines)
        {
            TextStamp.Draw(picture, font, Fit(font, text, ListSize, width - 2 * Margin), ListSize, Margin, top, problem ? s_problem : s_fine);
            top += LineHeight;
        }

        return picture;
    }

    /// <summary>
    /// Where the printed page's top-left corner lies in its picture: room is left around the
    /// page for items that reach outside it, up to half a page.
    /// </summary>
    public static (int X, int Y) PageOrigin(CheckedPage page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var pageHeight = PageHeightOf(page);
        // OfType drops the null placements and unwraps the others; DefaultIfEmpty supplies 0
        // because Max throws on an empty sequence of integers.
        var overLeft = page.Items.Select(i => i.Placement).OfType<(float Left, float Top, float Width, float Height)>()
            .Select(p => Beyond(-p.Left, PageWidth)).DefaultIfEmpty(0).Max();
        var overTop = page.Items.Select(i => i.Placement).OfType<(float Left, float Top, float Width, float Height)>()
            .Select(p => Beyond(-p.Top, pageHeight)).DefaultIfEmpty(0).Max();
        // The line height plus 6 keeps a band free above the page for the heading that Draw writes
        // there.
        return (Margin + overLeft, Margin + LineHeight + 6 + overTop);
    }

    /// <summary>A file name for a page's picture: its name with anything but letters, digits, '-' and '_' as '_'.</summary>
    public static string FileNameOf(string pageName) =>
        new string([.. pageName.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_')]) + ".png";

    /// <summary>
    /// Aspect is height over width: 1.4 gives 840 pixels. The clamp to 50–2400 keeps an extreme
    /// aspect from producing a sliver or a huge picture. Draw and PageOrigin both use this value,
    /// so their geometry agrees.
    /// </summary>
    private static int PageHeightOf(CheckedPage page) => Math.Clamp((int)MathF.Round(PageWidth * page.Aspect), 50, PageWidth * 4);

    private static (int Right, int Bottom) Overflow(CheckedPage page, int pageHeight)
    {
        var placements = page.Items.Select(i => i.Placement).OfType<(float Left, float Top, float Width, float Height)>().ToList();
        // Left + Width - 1 is the part past the right edge: 0.75 + 0.5 - 1 = 0.25 of 600, so 150
        // more pixels. Items that end inside the page give zero or less, which Beyond turns into
        // 0.
        return (placements.Select(p => Beyond(p.Left + p.Width - 1f, PageWidth)).DefaultIfEmpty(0).Max(),
            placements.Select(p => Beyond(p.Top + p.Height - 1f, pageHeight)).DefaultIfEmpty(0).Max());
    }

    // Pixels an item reaches past a page edge (a fraction of the side beyond it), at most half the side.
    private static int Beyond(float fraction, int side) => fraction > 0f ? (int)MathF.Ceiling(Math.Min(fraction, 0.5f) * side) : 0;

    /// <summary>
    /// Page findings come first, then those of the items in page order. The flag selects the
    /// problem colour, and the "ok" line appears just when neither source gave a finding.
    /// </summary>
    private static List<(string Text, bool Problem)> ListLines(CheckedPage page)
    {
        var lines = new List<(string, bool)>();
        lines.AddRange(page.Findings.Select(f => ("! " + f, true)));
        foreach (var item in page.Items)
            lines.AddRange(item.Findings.Select(f => ($"! item {item.Id}: {f}", true)));
        if (lines.Count == 0)
            lines.Add(($"ok: {page.Items.Count} item(s), nothing a reader would trip over", false));
        return lines;
    }

    /// <summary>
    /// The content type can be any integer the service sent, so the range is tested before
    /// indexing; an unnamed kind is drawn in the problem colour even without findings.
    /// </summary>
    private static Color KindColour(int contentType) =>
        contentType >= 0 && contentType < s_kindColours.Length ? s_kindColours[contentType] : s_problem;

    private static void DrawPaper(Texture picture, CheckedPage page, int left, int top, int width, int height)
    {
        // Painted before the image is tried, so a page whose image is absent or cannot be decoded
        // still shows as a blank sheet.
        FillRect(picture, left, top, width, height, s_paper);
        if (page.ImagePath is { } path && TryDecode(path) is { } image)
        {
            // Each picture pixel averages 2 × 2 samples of the page image, so print stays legible.
            var pixels = picture.Pixels;
            var source = image.Pixels;
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    int r = 0, g = 0, b = 0;
                    for (var s = 0; s < 4; s++)
                    {
                        // The low bit of s picks the horizontal quarter point and the high bit the
                        // vertical one. With a 1200-pixel image on 600 pixels, x = 10 samples
                        // columns 20 and 21. Width and height scale separately, so the image is
                        // stretched to the page's proportions.
                        var sx = Math.Min(image.Width - 1, (int)((x + 0.25f + 0.5f * (s & 1)) * image.Width / width));
                        var sy = Math.Min(image.Height - 1, (int)((y + 0.25f + 0.5f * (s >> 1)) * image.Height / height));
                        var si = (sy * image.Width + sx) * 4;
                        r += source[si];
                        g += source[si + 1];
                        b += source[si + 2];
                    }

                    var i = ((top + y) * picture.Width + left + x) * 4;
                    pixels[i] = (byte)(r / 4);
                    pixels[i + 1] = (byte)(g / 4);
                    pixels[i + 2] = (byte)(b / 4);
                    pixels[i + 3] = 255;
                }
            }
        }

        // Lies one pixel outside the paper, so the frame covers none of the page image.
        OutlineRect(picture, left - 1, top - 1, width + 2, height + 2, 1, new Color(0.6f, 0.6f, 0.62f));
    }

    /// <summary>
    /// Gives null when the file cannot be read or decoded, so one bad image does not stop the
    /// remaining pictures; other exceptions pass to the caller.
    /// </summary>
    private static Texture? TryDecode(string path)
    {
        try
        {
            return ImageDecoder.TryDecode(ContentFile.ReadAllBytes(path, DeskFile.MaxImageBytes), ImageDecoder.DefaultMaxPixels, out var texture, out _) ? texture : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Cuts one character at a time until the text and its ellipsis fit. At least one character
    /// stays, so in a very narrow space the result can still be wider than asked.
    /// </summary>
    private static string Fit(Font font, string text, int size, int width)
    {
        if (TextStamp.Measure(font, text, size) <= width)
            return text;
        var cut = text;
        while (cut.Length > 1 && TextStamp.Measure(font, cut + "…", size) > width)
            cut = cut[..^1];
        return cut + "…";
    }

    /// <summary>
    /// The strips lie inward from the rectangle's edges and overlap at the corners, where a
    /// translucent colour would be blended twice.
    /// </summary>
    private static void OutlineRect(Texture picture, int x, int y, int w, int h, int thickness, Color colour)
    {
        FillRect(picture, x, y, w, thickness, colour);
        FillRect(picture, x, y + h - thickness, w, thickness, colour);
        FillRect(picture, x, y, thickness, h, colour);
        FillRect(picture, x + w - thickness, y, thickness, h, colour);
    }

    /// <summary>
    /// Clips to the picture, so callers may pass rectangles that reach past its edges, as items far
    /// outside the page do.
    /// </summary>
    private static void FillRect(Texture picture, int x, int y, int w, int h, Color colour)
    {
        for (var py = Math.Max(0, y); py < Math.Min(picture.Height, y + h); py++)
        {
            for (var px = Math.Max(0, x); px < Math.Min(picture.Width, x + w); px++)
                picture.Blend(px, py, colour);
        }
    }
}
