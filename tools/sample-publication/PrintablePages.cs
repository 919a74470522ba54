internal static partial class Generator
{
    /// <summary>A4 at 300 dots per inch.</summary>
    public const int PrintWidthPx = 2480;
    public const int PrintHeightPx = 3508;

    /// <summary>
    /// Writes every printed page of the sample (the shared desk's and the app's built-in offline
    /// pages) as an A4 PNG at 300 dpi into <paramref name="output"/>: the same pictures the
    /// recognisers know, enlarged, so a print is recognised as the page itself.
    /// </summary>
    public static void WritePrintablePages(string content, string assets, string output)
    {
        Directory.CreateDirectory(output);
        var pages = Directory.GetFiles(Path.Combine(content, "pages"), "*.png")
            .Concat(Directory.GetFiles(Path.Combine(assets, "offline"), "tamsi-offline-*.png"))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var page in pages)
        {
            var print = Path.Combine(output, Path.GetFileName(page));
            Ffmpeg(["-i", page, "-vf", $"scale={PrintWidthPx}:{PrintHeightPx}:flags=lanczos", "-dpi", "300", "-frames:v", "1", "-update", "1", print]);
        }
        Console.WriteLine($"{pages.Count} pages as A4 PNG at 300 dpi written to {output}");
    }
}
