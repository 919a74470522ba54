using System.Text.Json;
using OpenCvSharp;

namespace Tamsi.Benchmarks.Vision;

/// <summary>
/// A content folder with the sample publication's pages plus many generated ones (a header
/// band, boxes and lines of random words, like a brochure page), all of them cloud targets,
/// for timing queries against a large target database. Seeded: the same count gives the same pages.
/// </summary>
internal static class GeneratedPublication
{
    private static readonly string[] s_words =
        ["side", "film", "billede", "sommer", "tryk", "papir", "link", "video", "galleri", "udsigt", "Tamsi", "magasin", "nyt", "hold", "kamera", "koden", "bliver", "levende"];

    /// <summary>Copies <paramref name="sampleContent"/> to <paramref name="folder"/> and adds generated pages until there are <paramref name="targets"/> cloud targets.</summary>
    public static void Write(string sampleContent, string folder, int targets)
    {
        CopyFolder(sampleContent, folder);
        using var deskDocument = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "desk.json")));
        using var targetDocument = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "cloud-targets.json")));
        var pages = deskDocument.RootElement.GetProperty("pages").EnumerateArray().Select(p => (object)p.Clone()).ToList();
        var entries = targetDocument.RootElement.GetProperty("targets").EnumerateArray().Select(t => (object)t.Clone()).ToList();

        var first = entries.Count;
        // Each page from a seed of its own, so the pages are the same however they are shared out over threads.
        Parallel.For(first, targets, i => DrawPage(new Random(1000 + i), Path.Combine(folder, "pages", PageName(i) + ".png")));
        for (var i = first; i < targets; i++)
        {
            var name = PageName(i);
            pages.Add(new { name, image = $"pages/{name}.png", width = 0.21, height = 0.297, x = 5 + (i % 40) * 0.25, z = 5 + (i / 40) * 0.34, turn = 0 });
            entries.Add(new { targetId = $"generated-{i:D6}", page = name, metadata = new { brochureId = "900", pageIndex = i.ToString() } });
        }

        File.WriteAllText(Path.Combine(folder, "desk.json"), JsonSerializer.Serialize(new { pages }));
        File.WriteAllText(Path.Combine(folder, "cloud-targets.json"), JsonSerializer.Serialize(new { targets = entries }));
    }

    public static string PageName(int index) => $"generated-page-{index}";

    /// <summary>Draws generated page <paramref name="index"/> again with another seed: the same page edited.</summary>
    public static void Redraw(string folder, int index, int edit) => DrawPage(new Random(-1 - edit), Path.Combine(folder, "pages", PageName(index) + ".png"));

    private static void DrawPage(Random random, string path)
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

        Cv2.ImWrite(path, page);
    }

    private static string Words(Random random, int count) => string.Join(' ', Enumerable.Range(0, count).Select(_ => s_words[random.Next(s_words.Length)]));

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
