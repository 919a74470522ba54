using System.Text.Json;
using OpenCvSharp;

namespace Tamsi.Benchmarks.Vision;

/// <summary>
/// A content folder with the sample publication's pages plus many generated ones, all of them
/// cloud targets, for timing queries against a large target database. Varied pages are laid
/// out as brochures of many publications are: their own fonts, sizes, margins and columns,
/// text of made-up words, and picture blocks. Uniform pages are the hard case kept from the
/// first benchmark: one font, 18 words, one margin and line pitch, so that pages differ only
/// in the order of the same glyphs. Seeded: the same count gives the same pages.
/// </summary>
internal static class GeneratedPublication
{
    private static readonly string[] s_syllables =
        ["ka", "me", "ra", "si", "to", "lu", "an", "ber", "dor", "en", "fi", "gal", "hus", "in", "jo", "kel", "lin", "mar", "nor", "op",
         "pe", "ri", "sol", "tan", "ul", "ve", "by", "sk", "str", "und", "ol", "ar", "ing", "hed", "lig", "sen", "ter", "vik", "dal", "mo"];

    private static readonly HersheyFonts[] s_fonts =
        [HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex, HersheyFonts.HersheyTriplex,
         HersheyFonts.HersheyComplexSmall, HersheyFonts.HersheyPlain, HersheyFonts.HersheyScriptSimplex];

    /// <summary>
    /// Pages are written as JPEG, as a publisher's page pictures usually are: 100,000 pages then
    /// take about a third of the disk they would as PNG.
    /// </summary>
    private const string Extension = ".jpg";

    /// <summary>Threads drawing pages: a long generator shares the machine.</summary>
    private const int MaxThreads = 4;

    private static readonly ImageEncodingParam[] s_jpeg = [new(ImwriteFlags.JpegQuality, 92)];

    private static readonly string[] s_words =
        ["side", "film", "billede", "sommer", "tryk", "papir", "link", "video", "galleri", "udsigt", "Tamsi", "magasin", "nyt", "hold", "kamera", "koden", "bliver", "levende"];

    /// <summary>Copies <paramref name="sampleContent"/> to <paramref name="folder"/> and adds generated pages until there are <paramref name="targets"/> cloud targets.</summary>
    public static void Write(string sampleContent, string folder, int targets, bool uniform)
    {
        CopyFolder(sampleContent, folder);
        using var deskDocument = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "desk.json")));
        using var targetDocument = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "cloud-targets.json")));
        var pages = deskDocument.RootElement.GetProperty("pages").EnumerateArray().Select(p => (object)p.Clone()).ToList();
        var entries = targetDocument.RootElement.GetProperty("targets").EnumerateArray().Select(t => (object)t.Clone()).ToList();

        var first = entries.Count;
        // Each page from a seed of its own, so the pages are the same however they are shared out over threads.
        Parallel.For(first, targets, new ParallelOptions { MaxDegreeOfParallelism = MaxThreads }, i => Draw(new Random(1000 + i), PagePath(folder, i), uniform));
        for (var i = first; i < targets; i++)
        {
            var name = PageName(i);
            pages.Add(new { name, image = $"pages/{name}{Extension}", width = 0.21, height = 0.297, x = 5 + (i % 40) * 0.25, z = 5 + (i / 40) * 0.34, turn = 0 });
            entries.Add(new { targetId = $"generated-{i:D6}", page = name, metadata = new { brochureId = "900", pageIndex = i.ToString() } });
        }

        File.WriteAllText(Path.Combine(folder, "desk.json"), JsonSerializer.Serialize(new { pages }));
        File.WriteAllText(Path.Combine(folder, "cloud-targets.json"), JsonSerializer.Serialize(new { targets = entries }));
    }

    public static string PageName(int index) => $"generated-page-{index}";

    private static string PagePath(string folder, int index) => Path.Combine(folder, "pages", PageName(index) + Extension);

    /// <summary>Draws generated page <paramref name="index"/> again with another seed: the same page edited.</summary>
    public static void Redraw(string folder, int index, int edit) => Draw(new Random(-1 - edit), PagePath(folder, index), uniform: false);

    private static void Draw(Random random, string path, bool uniform)
    {
        if (uniform)
            DrawUniformPage(random, path);
        else
            DrawVariedPage(random, path);
    }

    /// <summary>A header band, then columns of text in the page's own font and size, broken by boxes and pictures.</summary>
    private static void DrawVariedPage(Random random, string path)
    {
        using var page = new Mat(1000, 706, MatType.CV_8UC3, Scalar.All(random.Next(235, 256)));
        var accent = new Scalar(random.Next(20, 220), random.Next(20, 220), random.Next(20, 220));
        var bodyFont = s_fonts[random.Next(s_fonts.Length)];
        var headFont = s_fonts[random.Next(s_fonts.Length)];
        var margin = random.Next(30, 70);
        var headerHeight = random.Next(90, 180);
        Cv2.Rectangle(page, new Rect(0, 0, 706, headerHeight), accent, -1);
        Cv2.PutText(page, MadeUpWords(random, random.Next(1, 4)), new Point(margin, headerHeight / 2 + 20), headFont, 1.1 + random.NextDouble() * 0.6, Scalar.All(255), 2 + random.Next(2), LineTypes.AntiAlias);

        var columns = random.Next(1, 3);
        var gutter = 24;
        var columnWidth = (706 - 2 * margin - (columns - 1) * gutter) / columns;
        var textScale = 0.45 + random.NextDouble() * 0.4;
        var pitch = (int)(textScale * 40) + random.Next(4, 12);
        var ink = Scalar.All(random.Next(10, 70));
        for (var column = 0; column < columns; column++)
        {
            var x = margin + column * (columnWidth + gutter);
            var y = headerHeight + random.Next(30, 60);
            while (y < 960)
            {
                var block = random.Next(8);
                if (block == 0)
                {
                    var height = Math.Min(random.Next(80, 260), 980 - y);
                    DrawPicture(page, new Rect(x, y, columnWidth, height), random);
                    y += height + pitch;
                }
                else if (block == 1)
                {
                    var height = random.Next(40, 140);
                    Cv2.Rectangle(page, new Rect(x, y, random.Next(columnWidth / 2, columnWidth), height), accent, random.Next(2) == 0 ? -1 : 2);
                    y += height + pitch;
                }
                else
                {
                    y += pitch;
                    Cv2.PutText(page, Line(random, bodyFont, textScale, columnWidth), new Point(x, y), bodyFont, textScale, ink, 1 + random.Next(2), LineTypes.AntiAlias);
                }
            }
        }

        Cv2.ImWrite(path, page, s_jpeg);
    }

    /// <summary>A photograph's stand-in: smooth colour fields with a few shapes on them.</summary>
    private static void DrawPicture(Mat page, Rect area, Random random)
    {
        if (area.Height <= 0)
            return;
        using var coarse = new Mat(random.Next(3, 9), random.Next(3, 9), MatType.CV_8UC3);
        Cv2.Randu(coarse, Scalar.All(random.Next(0, 80)), Scalar.All(random.Next(160, 256)));
        using var region = new Mat(page, area);
        Cv2.Resize(coarse, region, area.Size, interpolation: InterpolationFlags.Cubic);
        for (var i = random.Next(2, 8); i > 0; i--)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var centre = new Point(random.Next(area.Width), random.Next(area.Height));
            if (random.Next(2) == 0)
                Cv2.Circle(region, centre, random.Next(5, Math.Max(6, area.Height / 3)), colour, random.Next(2) == 0 ? -1 : 2, LineTypes.AntiAlias);
            else
                Cv2.Line(region, centre, new Point(random.Next(area.Width), random.Next(area.Height)), colour, random.Next(1, 5), LineTypes.AntiAlias);
        }
    }

    /// <summary>Made-up words until the line would overrun the column.</summary>
    private static string Line(Random random, HersheyFonts font, double scale, int width)
    {
        var line = MadeUpWords(random, 1);
        while (true)
        {
            var longer = line + " " + MadeUpWords(random, 1);
            if (Cv2.GetTextSize(longer, font, scale, 1, out _).Width > width || random.Next(12) == 0)
                return line;
            line = longer;
        }
    }

    private static string MadeUpWords(Random random, int count) =>
        string.Join(' ', Enumerable.Range(0, count).Select(_ => string.Concat(Enumerable.Range(0, random.Next(1, 4)).Select(_ => s_syllables[random.Next(s_syllables.Length)]))));

    private static void DrawUniformPage(Random random, string path)
    {
        using var page = new Mat(1000, 706, MatType.CV_8UC3, Scalar.All(250));
        var header = new Scalar(random.Next(40, 200), random.Next(40, 200), random.Next(40, 200));
        Cv2.Rectangle(page, new Rect(0, 0, 706, 130), header, -1);
        Cv2.PutText(page, Words(random, 3), new Point(40, 75), HersheyFonts.HersheySimplex, 1.4, Scalar.All(255), 3, LineTypes.AntiAlias);
        var y = 170;
        while (y < 930)
        {
            if (random.Next(4) == 0)
            {
                var height = random.Next(80, 220);
                Cv2.Rectangle(page, new Rect(50, y, random.Next(250, 600), height), header, random.Next(2) == 0 ? -1 : 3);
                y += height + 30;
            }
            else
            {
                Cv2.PutText(page, Words(random, random.Next(3, 7)), new Point(50, y), HersheyFonts.HersheySimplex, 0.7, Scalar.All(40), 2, LineTypes.AntiAlias);
                y += 34;
            }
        }

        Cv2.ImWrite(path, page, s_jpeg);
    }

    private static string Words(Random random, int count) => string.Join(' ', Enumerable.Range(0, count).Select(_ => s_words[random.Next(s_words.Length)]));

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders such as the one for page images.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
