using OpenCvSharp;

namespace Tamsi.Vision.RealPages;

/// <summary>
/// Draws a printed page (8-bit grayscale) from photographs, headlines and columns of text, as a
/// magazine's layout would place them. The text is made of words chosen by a seed, so two pages
/// of one layout differ only in their words.
/// </summary>
internal sealed class PageComposer : IDisposable
{
    public const int Width = 1000;

    public const int Height = 1414;

    public const byte Paper = 244;

    public const byte Ink = 30;

    private static readonly string[] s_words =
    [
        "the", "harbour", "morning", "light", "across", "water", "quiet", "season", "market", "river", "stone", "bridge",
        "autumn", "garden", "journey", "coast", "north", "island", "village", "evening", "forest", "path", "wooden",
        "houses", "summer", "travel", "local", "craft", "makers", "design", "colour", "table", "kitchen", "recipe",
        "bread", "coffee", "shop", "street", "city", "old", "new", "and", "of", "in", "with", "from", "for", "a",
        "every", "small", "long", "winter", "weekend", "guide", "where", "stay", "boats", "lake", "cups", "leaves",
    ];

    private readonly Random _random;

    public PageComposer(int seed)
    {
        _random = new Random(seed);
        Page = new Mat(Height, Width, MatType.CV_8UC1, Scalar.All(Paper));
    }

    public Mat Page { get; }

    /// <summary>A photograph cut to fill <paramref name="area"/>: <paramref name="zoom"/> ≥ 1 crops into it around (<paramref name="cx"/>, <paramref name="cy"/>), 0 to 1.</summary>
    public void Photo(Mat photo, Rect area, double zoom = 1, double cx = 0.5, double cy = 0.5)
    {
        var aspect = area.Width / (double)area.Height;
        var cropWidth = photo.Width / zoom;
        var cropHeight = cropWidth / aspect;
        if (cropHeight > photo.Height / zoom)
        {
            cropHeight = photo.Height / zoom;
            cropWidth = cropHeight * aspect;
        }

        var x = Math.Clamp(cx * photo.Width - cropWidth / 2, 0, photo.Width - cropWidth);
        var y = Math.Clamp(cy * photo.Height - cropHeight / 2, 0, photo.Height - cropHeight);
        using var crop = new Mat(photo, new Rect((int)x, (int)y, (int)cropWidth, (int)cropHeight));
        using var fitted = new Mat();
        Cv2.Resize(crop, fitted, area.Size, 0, 0, InterpolationFlags.Cubic);
        fitted.CopyTo(new Mat(Page, area));
    }

    /// <summary>A flat block of one grey, as a coloured band or box prints in grayscale.</summary>
    public void Block(Rect area, byte grey) => Page.Rectangle(area, Scalar.All(grey), -1);

    /// <summary>A headline of a few words, as large as fits <paramref name="width"/>.</summary>
    public void Headline(int x, int y, int width, int words, double scale = 2.2, byte ink = Ink)
    {
        var text = string.Join(' ', Enumerable.Range(0, words).Select(_ => Word())).ToUpperInvariant();
        while (scale > 0.6 && Cv2.GetTextSize(text, HersheyFonts.HersheyTriplex, scale, 3, out _).Width > width)
            scale *= 0.92;
        Page.PutText(text, new Point(x, y), HersheyFonts.HersheyTriplex, scale, Scalar.All(ink), 3, LineTypes.AntiAlias);
    }

    /// <summary>Lines of small text filling <paramref name="area"/>, the last line of each paragraph shorter.</summary>
    public void Text(Rect area, double scale = 0.55, int lineHeight = 22, byte ink = Ink)
    {
        var y = area.Y + lineHeight;
        var line = 0;
        while (y <= area.Bottom)
        {
            var paragraphEnd = ++line % 7 == 0;
            var limit = paragraphEnd ? area.Width * (0.3 + 0.4 * _random.NextDouble()) : area.Width;
            var text = "";
            while (true)
            {
                var next = text.Length == 0 ? Capitalised(Word()) : $"{text} {Word()}";
                if (Cv2.GetTextSize(next, HersheyFonts.HersheySimplex, scale, 1, out _).Width > limit)
                    break;
                text = next;
            }

            Page.PutText(text, new Point(area.X, y), HersheyFonts.HersheySimplex, scale, Scalar.All(ink), 1, LineTypes.AntiAlias);
            y += paragraphEnd ? lineHeight * 2 : lineHeight;
        }
    }

    /// <summary>A short caption line under a picture.</summary>
    public void Caption(int x, int y, int width) => Text(new Rect(x, y - 18, width, 20), 0.5, 18);

    /// <summary>Another page drawn small into <paramref name="area"/>, as a contents page shows its pages.</summary>
    public void Thumbnail(Mat page, Rect area)
    {
        using var small = new Mat();
        Cv2.Resize(page, small, area.Size, 0, 0, InterpolationFlags.Area);
        small.CopyTo(new Mat(Page, area));
        Page.Rectangle(area, Scalar.All(Ink), 1);
    }

    public void Dispose() => Page.Dispose();

    private string Word() => s_words[_random.Next(s_words.Length)];

    private static string Capitalised(string word) => char.ToUpperInvariant(word[0]) + word[1..];
}
