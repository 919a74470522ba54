/*
 * Builds the sample content folder and the app's offline assets in one run. Run empties the output
 * folders, makes the media, then draws each page and writes its record, and finishes with the
 * files that describe all pages together and the demo PDF. Page pictures have to be drawn first,
 * because the offline copies and the PDF are made from them. External programs go through the
 * private Run, whose exception stops the generation at the first failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>Writes the sample publication: pages, records, desk, cloud targets, media and the demo PDF.</summary>
internal static partial class Generator
{
    public const string BrochureId = "12";
    public const int PageWidthPx = 707;
    public const int PageHeightPx = 1000;
    public const string ServerUrl = "{SERVER_URL}";
    public const string ServerHost = "{SERVER_HOST}";
    public const string StreamingAssets = "{STREAMING_ASSET_PATH}";
    public const string OfflineTarget = "tamsi-offline-1";
    public const string SecondOfflineTarget = "tamsi-offline-2";

    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string BoldFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Set at the start of the public Run, before anything is made; it receives the pictures of
    /// pages that are not on the shared desk.
    /// </summary>
    private static string s_work = "";

    /// <summary>
    /// Whatever lies in the folders recreated here is deleted, so nothing kept by hand belongs in
    /// them. Other files in the content folder stay, apart from those written again below.
    /// </summary>
    public static void Run(string content, string assets, string work)
    {
        s_work = work;
        foreach (var folder in new[] { "pages", "media", "icons", "records", "demo" })
            Recreate(Path.Combine(content, folder));
        Recreate(Path.Combine(assets, "offline"));
        // These must follow the loop above, which deletes the media folder with all it holds.
        Directory.CreateDirectory(Path.Combine(content, "media", "video"));
        Directory.CreateDirectory(Path.Combine(content, "media", "gallery"));
        Directory.CreateDirectory(Path.Combine(content, "media", "panorama"));
        Directory.CreateDirectory(Path.Combine(content, "media", "thumbnails"));

        MakeMedia(content, assets);
        var pages = DefinePages();
        foreach (var page in pages)
        {
            // A page only built into the app is not printed on the shared desk, so the service does not hold its picture.
            var image = Path.Combine(page.OnSharedDesk ? Path.Combine(content, "pages") : s_work, page.Name + ".png");
            DrawPage(page, image, PageRaster.Reference);
            if (page.DeviceTarget is not null)
            {
                // A device target takes precedence over HasRecord: such a page's record goes to
                // the offline assets and not to the service's records. The copy is named after the
                // target because OfflineDesk refers to it by that name.
                File.Copy(image, Path.Combine(assets, "offline", page.DeviceTarget + ".png"), overwrite: true);
                WriteJson(Path.Combine(assets, "offline", page.DeviceTarget + ".json"), PageRecord(page));
            }
            else if (page.HasRecord)
            {
                Directory.CreateDirectory(Path.Combine(content, "records", BrochureId));
                WriteJson(Path.Combine(content, "records", BrochureId, page.Number + ".json"), PageRecord(page));
            }
        }
        WriteJson(Path.Combine(content, "desk.json"), Desk(pages));
        WriteJson(Path.Combine(assets, "offline", "desk.json"), OfflineDesk(pages));
        // The path climbs out of the assets folder, so that folder must sit beside src, and the
        // Scenes folder must already exist.
        WriteBuiltInRecords(Path.Combine(assets, "..", "src", "Tamsi.App", "Scenes", "BuiltInPageRecords.cs"), pages);
        WriteJson(Path.Combine(content, "cloud-targets.json"), CloudTargets(pages));
        // Reads the first page's picture from the content folder, so the first page defined has to
        // be on the shared desk.
        MakeDemoPdf(Path.Combine(content, "pages", pages[0].Name + ".png"), Path.Combine(content, "demo", "tamsi-demo.pdf"));
        Console.WriteLine($"Sample publication written to {content} and {assets}");
    }

    private static void WriteJson(string path, JsonNode node) => File.WriteAllText(path, node.ToJsonString(s_json) + "\n");

    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// The -y matters: without it ffmpeg would ask before overwriting a file.
    /// </summary>
    private static void Ffmpeg(IEnumerable<string> arguments) => Run("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", .. arguments]);

    /// <summary>
    /// Pass the arguments as one collection, as Ffmpeg does: three plain strings would bind to the
    /// public Run(content, assets, work).
    /// </summary>
    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList quotes each argument by itself, so paths with spaces stay whole.
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Read to the end before waiting: a program that fills the error pipe would otherwise
        // block and never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors}");
    }
}
