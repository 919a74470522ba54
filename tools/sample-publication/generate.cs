/*
 * Draws a nine-page brochure with ffmpeg and qrencode and writes the JSON that describes it. The
 * top-level statements find the repository, make a temporary work folder and call Generator.Run,
 * which empties the output folders, makes the media, then turns the page definitions into
 * pictures, page records, a desk layout, a list of cloud targets and a one-page PDF. The same
 * definitions feed both the drawing and the JSON, so a printed frame and its record describe the
 * same box. Helpers share the work folder through a static field that Run sets first. A tool that
 * fails throws, which ends the run.
 */
#:property PublishAot=false
// Makes the sample publication that ships with the publication service, and the app's
// streaming assets (intro video, offline marker). Re-runnable: every generated file is
// made again from the definitions below.
//
//   dotnet run tools/sample-publication/generate.cs            (from the repository root)
//
// Needs ffmpeg (with libx264 and the native AAC encoder), qrencode and the DejaVu fonts.

using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

// Numbers are formatted the same way whatever the machine's locale. The first line covers threads
// started later, the second this one.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var repo = FindRepositoryRoot();
var content = Path.Combine(repo, "src", "Tamsi.Service", "SampleContent");
var assets = Path.Combine(repo, "assets");
// Holds only intermediates: text files for ffmpeg, the QR picture and the JPEG for the PDF. The
// folder name is new on each run, so two runs don't mix their intermediates.
var work = Directory.CreateTempSubdirectory("tamsi-sample-").FullName;

try
{
    Generator.Run(content, assets, work);
}
finally
{
    // Runs after a failure too, and the exception still goes on to end the process. The output
    // folders were emptied at the start of the run, so a failed run leaves them partly filled.
    Directory.Delete(work, recursive: true);
}
// Reached only when every step succeeded; an unhandled exception ends the process with a non-zero
// exit code instead.
return 0;

static string FindRepositoryRoot()
{
    // Climbs from the current directory, so any subfolder of the repository will do as a starting
    // point. Parent is null at the drive root, which ends the loop.
    for (var folder = new DirectoryInfo(Environment.CurrentDirectory); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Tamsi.slnx")))
            return folder.FullName;
    }
    throw new InvalidOperationException("Run this from inside the repository (Tamsi.slnx not found)");
}

/// <summary>Where an item sits on its page, in percent as the page record gives it.</summary>
internal sealed record Placement(double Left, double Top, double Width, double HeightByWidth)
{
    /// <summary>The item's height in percent of the page height, for an A4 page.</summary>
    public double HeightPercent => Width * Generator.PageWidthPx / Generator.PageHeightPx * HeightByWidth / 100.0;
}

/// <summary>One interactive item: its record fields and how its box is printed on the page.</summary>
internal sealed record Item(int Id, int Kind, Placement At, string Label, JsonObject Data, bool DemoOnly = false);

/// <summary>A block of body text on a printed page, in percent of the page.</summary>
internal sealed record TextBlock(double Left, double Top, double Width, int Size, string Text, string Color = "0x333333", bool Bold = false);

/// <summary>One printed page of the brochure.</summary>
internal sealed record PrintedPage(
    int Number,
    string Title,
    string Kicker,
    string Colour,
    TextBlock[] Texts,
    Item[] Items,
    bool InCloud = true,
    bool HasRecord = true,
    bool DemoOnly = false,
    string? DeviceTarget = null,
    string? QrUrl = null,
    Placement? QrAt = null,
    double X = 0,
    double Z = 0,
    double Turn = 0)
{
    /// <summary>
    /// The stem of the page's picture file, the key in desk.json and the input of the target id
    /// hash. Changing its format therefore renames files and changes every cloud target id.
    /// </summary>
    public string Name => $"brochure-{Generator.BrochureId}-page-{Number}";
}

internal static class Generator
{
    /// <summary>
    /// Text because it serves as a folder name and as metadata, but PageRecord parses it as an
    /// integer, so it must stay numeric.
    /// </summary>
    public const string BrochureId = "12";
    /// <summary>
    /// The ratio 0.707 is that of A4 (210/297). All percentages are turned into pixels against
    /// these two numbers, and the PDF declares its image with them.
    /// </summary>
    public const int PageWidthPx = 707;
    public const int PageHeightPx = 1000;
    /// <summary>
    /// These tokens go into the JSON literally. Paths are joined to ServerUrl without a slash, but
    /// to ServerHost and StreamingAssets with one, so a new address must follow the pattern of its
    /// token.
    /// </summary>
    public const string ServerUrl = "{SERVER_URL}";
    public const string ServerHost = "{SERVER_HOST}";
    public const string StreamingAssets = "{STREAMING_ASSET_PATH}";
    /// <summary>
    /// Names the offline page's picture and its record, and is written as deviceTarget in
    /// desk.json, so the three stay in step through this constant.
    /// </summary>
    public const string OfflineTarget = "tamsi-offline-1";

    /// <summary>
    /// Absolute paths handed to ffmpeg's drawtext; without these files nearly all of the drawing
    /// steps fail.
    /// </summary>
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string BoldFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static readonly JsonSerializerOptions _json = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Set at the top of Run. TextFile, DrawPage and MakeDemoPdf write below it, so none of them
    /// may be called earlier.
    /// </summary>
    private static string _work = "";

    /// <summary>
    /// The order matters: folders first, then media and pages, and the PDF last because it reads
    /// the first page's picture.
    /// </summary>
    public static void Run(string content, string assets, string work)
    {
        _work = work;
        // These folders are deleted with all they contain, so a file added by hand is lost and a
        // page dropped from the definitions leaves nothing stale behind.
        foreach (var folder in new[] { "pages", "media", "icons", "records", "demo" })
            Recreate(Path.Combine(content, folder));
        Recreate(Path.Combine(assets, "offline"));
        // ffmpeg doesn't create missing folders, so the subfolders have to exist before MakeMedia
        // writes into them.
        Directory.CreateDirectory(Path.Combine(content, "media", "video"));
        Directory.CreateDirectory(Path.Combine(content, "media", "gallery"));
        Directory.CreateDirectory(Path.Combine(content, "media", "panorama"));
        Directory.CreateDirectory(Path.Combine(content, "media", "thumbnails"));

        // The file names made here and the addresses in DefinePages are matched by hand; nothing
        // checks that an address has a file.
        MakeMedia(content, assets);
        var pages = DefinePages();
        foreach (var page in pages)
        {
            var image = Path.Combine(content, "pages", page.Name + ".png");
            DrawPage(page, image);
            // An offline page gets its picture copied and its record written beside the app's
            // assets, and no record under records. Its picture also stays in pages, where
            // desk.json points.
            if (page.DeviceTarget is not null)
            {
                File.Copy(image, Path.Combine(assets, "offline", page.DeviceTarget + ".png"), overwrite: true);
                WriteJson(Path.Combine(assets, "offline", page.DeviceTarget + ".json"), PageRecord(page));
            }
            else if (page.HasRecord)
            {
                // Pages without a record, 7 and 8 here, skip this branch. Page 7 is still listed
                // as a cloud target, which gives the case of a recognised page with no content.
                Directory.CreateDirectory(Path.Combine(content, "records", BrochureId));
                WriteJson(Path.Combine(content, "records", BrochureId, page.Number + ".json"), PageRecord(page));
            }
        }
        WriteJson(Path.Combine(content, "desk.json"), Desk(pages));
        WriteJson(Path.Combine(content, "cloud-targets.json"), CloudTargets(pages));
        // The cover is whichever page comes first in the array, not the one numbered 1, so
        // reordering DefinePages changes the PDF.
        MakeDemoPdf(Path.Combine(content, "pages", pages[0].Name + ".png"), Path.Combine(content, "demo", "tamsi-demo.pdf"));
        Console.WriteLine($"Sample publication written to {content} and {assets}");
    }

    /// <summary>
    /// Each item's placement is written twice, once for the printed frame and once in its
    /// ContentData, and the two must be kept equal or the content won't lie on its frame. The kinds
    /// in use are 0 video, 1 gallery, 2 panorama, 3 link and 4 cinemagraph; 7 is there as a kind
    /// the app doesn't know. Pages 5 to 9 cover special cases: an empty item list, demo only, no
    /// record, not recognised at all, and offline.
    /// </summary>
    private static PrintedPage[] DefinePages() =>
    [
        new(1, "Velkommen til Tamsi", "Tamsi Magasin · nr. 12 · forår", "0x1E6FD9",
            [
                new(8, 57, 84, 20, "Hold telefonen over siden, og se papiret blive levende. Videoen herover starter af sig selv, når siden er fundet."),
                new(8, 70, 58, 18, "Under hvert felt med en farvet ramme gemmer der sig noget: film, billeder, 360°-udsigter og links. Prøv knappen til højre for at læse mere på nettet."),
            ],
            [
                new(101, 0, new(8, 20, 84, 56.25), "▶ Video", ContentData(new(8, 20, 84, 56.25),
                    thumbnailUrl: ServerUrl + "media/thumbnails/welcome.jpg",
                    progressiveMp4Url: ServerUrl + "media/video/welcome.mp4",
                    streamingUrl: ServerUrl + "media/video/welcome.mp4",
                    backgroundColor: "#1E6FD9", textColor: "#FFFFFF")),
                new(102, 3, new(72, 78, 20, 100), "Link", ContentData(new(72, 78, 20, 100),
                    text: "link", linkUrl: "https://tamsi.example/om-tamsi",
                    backgroundColor: "#1E6FD9", textColor: "#FFFFFF")),
            ],
            X: -0.25, Z: 0.34),
        new(2, "Forårets billeder", "Galleri · seks motiver", "0xD94F1E",
            [
                new(6, 46, 88, 20, "Stryg hen over billedstriben, eller tryk for at se billederne i fuld skærm. Et af dem står på højkant, og et har ingen billedtekst."),
                new(28, 69, 64, 18, "Den runde knap åbner en kort film som popup. Adressen er skrevet med http://, og appen henter den sikkert med https://."),
            ],
            [
                new(201, 1, new(6, 18, 88, 40), "Galleri", ContentData(new(6, 18, 88, 40),
                    thumbnailUrl: ServerUrl + "media/gallery/spring-1-thumb.jpg",
                    images: GalleryImages(["Krokus i haven", "Morgen ved søen", "Bøgeskoven springer ud", "", "Tårnet på højkant", "Aften over byen"]))),
                new(202, 0, new(8, 68, 16, 100), "▶", ContentData(new(8, 68, 16, 100),
                    thumbnailUrl: ServerUrl + "media/thumbnails/popup.jpg",
                    progressiveMp4Url: "http://" + ServerHost + "/media/video/popup.mp4",
                    backgroundColor: "#D94F1E", textColor: "#FFFFFF", showInPopup: true)),
            ],
            X: 0.0, Z: 0.34, Turn: 4),
        new(3, "Udsigten hele vejen rundt", "360° · drej telefonen", "0x1E9C6F",
            [
                new(8, 51, 62, 20, "Billedet herover er en hel rundtur. Træk i det, eller drej telefonen for at se dig omkring."),
                new(8, 66, 62, 18, "Knappen til højre åbner endnu en udsigt i fuld skærm: pladsen foran rådhuset ved solnedgang."),
            ],
            [
                new(301, 2, new(8, 18, 84, 50), "360°", ContentData(new(8, 18, 84, 50),
                    imageUrl: ServerUrl + "media/panorama/meadow.jpg",
                    backgroundColor: "#1E9C6F", textColor: "#FFFFFF")),
                new(302, 2, new(74, 62, 18, 100), "360°", ContentData(new(74, 62, 18, 100),
                    imageUrl: ServerUrl + "media/panorama/square.jpg", text: "panorama",
                    backgroundColor: "#1E9C6F", textColor: "#FFFFFF", showInPopup: true)),
            ],
            X: 0.25, Z: 0.34, Turn: -3),
        new(4, "Bevægelse på papiret", "Cinemagraf · link · enkeltbillede", "0x8A3FD1",
            [
                new(28, 60, 64, 18, "En cinemagraf spiller i løkke, så længe siden er i billedet. Ved siden af: et link med sit eget ikon og et galleri med kun ét billede."),
                new(8, 75, 84, 18, "I demovisning dukker en ekstra film op her på siden."),
            ],
            [
                new(401, 4, new(8, 17, 50, 100), "Cinemagraf", ContentData(new(8, 17, 50, 100),
                    thumbnailUrl: ServerUrl + "media/thumbnails/loop.jpg",
                    originalMp4Url: ServerUrl + "media/video/loop.mp4")),
                new(402, 3, new(66, 17, 26, 100), "Butik", ContentData(new(66, 17, 26, 100),
                    text: ServerUrl + "assets/icons/shop.png", linkUrl: "https://tamsi.example/butik",
                    backgroundColor: "#8A3FD1", textColor: "#FFFFFF")),
                new(403, 1, new(62, 40, 30, 75), "Billede", ContentData(new(62, 40, 30, 75),
                    thumbnailUrl: ServerUrl + "media/gallery/single-thumb.jpg",
                    images: [GalleryImage("single", "Det eneste billede", 1024, 683)])),
                new(404, 0, new(8, 60, 16, 100), "▶ Demo", ContentData(new(8, 60, 16, 100),
                    thumbnailUrl: ServerUrl + "media/thumbnails/demo.jpg",
                    progressiveMp4Url: ServerUrl + "media/video/demo.mp4",
                    backgroundColor: "#8A3FD1", textColor: "#FFFFFF", showInPopup: true), DemoOnly: true),
            ],
            X: -0.25, Z: 0.0, Turn: 2),
        new(5, "Scan koden", "QR · et link på papiret", "0x333333",
            [
                new(10, 18, 80, 22, "Appen læser også QR-koder. Hold kameraet over koden herunder, og tryk på linket, der dukker op."),
                new(10, 68, 80, 18, "Siden har ingen interaktive felter. Den findes, men dens liste over indhold er tom."),
            ],
            [],
            QrUrl: "https://tamsi.example/qr/velkommen",
            QrAt: new(30, 35, 40, 100),
            X: 0.0, Z: 0.0),
        new(6, "Kun til demo", "Demovisning · skjult for læsere", "0xC2185B",
            [
                new(10, 73, 80, 18, "Denne side findes kun i demovisning. Feltet herover er af en slags, som appen ikke kender, og springes over."),
            ],
            [
                new(601, 4, new(10, 20, 80, 60), "Cinemagraf", ContentData(new(10, 20, 80, 60),
                    thumbnailUrl: ServerUrl + "media/thumbnails/loop.jpg",
                    originalMp4Url: ServerUrl + "media/video/loop.mp4")),
                new(602, 7, new(10, 60, 80, 15), "Ny funktion", ContentData(new(10, 60, 80, 15),
                    backgroundColor: "#C2185B", textColor: "#FFFFFF")),
            ],
            DemoOnly: true,
            X: 0.25, Z: 0.0, Turn: -5),
        new(7, "Kommer snart", "Genkendes, men uden indhold", "0x607D8B",
            [
                new(10, 60, 80, 20, "Denne side kendes af billedgenkendelsen, men tjenesten har endnu intet indhold til den. Appen viser fejlbeskeden fra tjenesten."),
            ],
            [
                new(701, 0, new(10, 20, 80, 45), "Video", new JsonObject()),
            ],
            HasRecord: false,
            X: -0.25, Z: -0.34, Turn: 6),
        new(8, "Tak for denne gang", "Bagside · ukendt for genkendelsen", "0x795548",
            [
                new(10, 20, 80, 24, "Bagsiden er ikke med i nogen database. Appen bliver ved med at lede, og der sker intet."),
                new(10, 40, 80, 18, "Næste nummer udkommer til sommer. Tamsi Magasin udgives af Tamsi og trykkes på svanemærket papir."),
            ],
            [],
            InCloud: false,
            HasRecord: false,
            X: 0.0, Z: -0.34, Turn: -2),
        new(9, "Virker uden net", "Offline-side · indbygget i appen", "0x00897B",
            [
                new(10, 64, 80, 20, "Denne side ligger i telefonen. Den genkendes og får sit indhold uden forbindelse til tjenesten."),
            ],
            [
                new(901, 4, new(10, 20, 80, 56.25), "Cinemagraf", ContentData(new(10, 20, 80, 56.25),
                    thumbnailUrl: StreamingAssets + "/offline/offline-loop.jpg",
                    originalMp4Url: StreamingAssets + "/offline/offline-loop.mp4")),
            ],
            InCloud: false,
            DeviceTarget: OfflineTarget,
            X: 0.25, Z: -0.34, Turn: 3),
    ];

    /// <summary>
    /// Writes the full set of keys for every kind of item; what the caller leaves out becomes an
    /// empty string, an empty array or false, not a missing key. An images array passed in becomes
    /// part of this object, so it can't be shared between items, as a JSON node has only one
    /// parent.
    /// </summary>
    private static JsonObject ContentData(
        Placement at,
        string thumbnailUrl = "", string streamingUrl = "", string originalMp4Url = "", string progressiveMp4Url = "",
        JsonArray? images = null, string imageUrl = "", string text = "", string linkUrl = "",
        string backgroundColor = "", string textColor = "", bool showInPopup = false) => new()
        {
            ["thumbnailUrl"] = thumbnailUrl,
            ["top"] = at.Top,
            ["left"] = at.Left,
            ["width"] = at.Width,
            ["heightByWidth"] = at.HeightByWidth,
            ["streamingUrl"] = streamingUrl,
            ["originalMp4Url"] = originalMp4Url,
            ["progressiveMp4Url"] = progressiveMp4Url,
            ["images"] = images ?? new JsonArray(),
            ["imageUrl"] = imageUrl,
            ["text"] = text,
            ["linkUrl"] = linkUrl,
            ["backgroundColor"] = backgroundColor,
            ["textColor"] = textColor,
            ["showInPopup"] = showInPopup,
        };

    /// <summary>
    /// Title i belongs to the file spring-(i+1), so the first title describes spring-1. The number
    /// of titles must match the palettes in MakeMedia, and the sizes must follow the same rule for
    /// index 4.
    /// </summary>
    private static JsonArray GalleryImages(string[] titles)
    {
        var list = new JsonArray();
        for (var i = 0; i < titles.Length; i++)
        {
            // The fifth image stands upright, so the strip meets more than one aspect ratio.
            var (width, height) = i == 4 ? (683, 1024) : (1024, 683);
            list.Add(GalleryImage($"spring-{i + 1}", titles[i], width, height));
        }
        return list;
    }

    /// <summary>
    /// The size is what the caller states, not read from the file, and describes the full picture.
    /// The four addresses rely on the suffixes GalleryPicture gives its files. An empty title also
    /// empties the description, so no lone photo credit is left.
    /// </summary>
    private static JsonObject GalleryImage(string name, string title, int width, int height) => new()
    {
        ["title"] = title,
        ["description"] = title.Length == 0 ? "" : title + ". Foto: Tamsi.",
        ["imageUrl"] = ServerUrl + $"media/gallery/{name}.jpg",
        ["thumbnailUrl"] = ServerUrl + $"media/gallery/{name}-thumb.jpg",
        ["mediumUrl"] = ServerUrl + $"media/gallery/{name}-medium.jpg",
        ["largeThumbnailUrl"] = ServerUrl + $"media/gallery/{name}-large-thumb.jpg",
        ["textColor"] = "#FFFFFF",
        ["gradientColor"] = "#000000",
        ["imageWidth"] = width,
        ["imageHeight"] = height,
    };

    /// <summary>
    /// Builds the record for both server and offline pages; only the address of the tracking image
    /// differs between them.
    /// </summary>
    private static JsonObject PageRecord(PrintedPage page)
    {
        var items = new JsonArray();
        foreach (var item in page.Items)
        {
            // A JSON node can have only one parent. Cloning leaves the page definition's data
            // unattached, so a record can be built from the same page again without an exception.
            var entry = new JsonObject { ["id"] = item.Id, ["contentType"] = item.Kind, ["contentData"] = item.Data.DeepClone() };
            // The key is written only when true, so a reader must take its absence as false. The
            // same goes for the page's own demoOnly below.
            if (item.DemoOnly)
                entry["demoOnly"] = true;
            items.Add(entry);
        }
        var record = new JsonObject
        {
            ["publicationId"] = int.Parse(BrochureId, CultureInfo.InvariantCulture),
            ["pageNumber"] = page.Number,
            ["pageWidth"] = 210,
            ["pageHeight"] = 297,
            ["trackingImageUrl"] = page.DeviceTarget is null ? ServerUrl + $"pages/{page.Name}.png" : StreamingAssets + $"/offline/{page.DeviceTarget}.png",
            ["trackingImageRating"] = 5,
            ["trackingImageScale"] = 1,
            ["arContent"] = items,
        };
        if (page.DemoOnly)
            record["demoOnly"] = true;
        return record;
    }

    /// <summary>
    /// Lists every page, also those without a record or cloud target. deviceTarget is written as
    /// null for pages that aren't offline.
    /// </summary>
    private static JsonObject Desk(PrintedPage[] pages)
    {
        var list = new JsonArray();
        foreach (var page in pages)
        {
            // Width and height are A4 in metres. The definitions place pages 0.25 apart in x and
            // 0.34 in z, which leaves about 0.04 between them before they are turned.
            list.Add(new JsonObject
            {
                ["name"] = page.Name,
                ["image"] = $"pages/{page.Name}.png",
                ["width"] = 0.210,
                ["height"] = 0.297,
                ["x"] = page.X,
                ["z"] = page.Z,
                ["turn"] = page.Turn,
                ["deviceTarget"] = page.DeviceTarget,
            });
        }
        return new JsonObject { ["pages"] = list };
    }

    private static JsonObject CloudTargets(PrintedPage[] pages)
    {
        var list = new JsonArray();
        // Keeps pages 1 to 7. The demo-only page and the one without a record are included; the
        // back cover and the offline page are not.
        foreach (var page in pages.Where(p => p.InCloud && p.DeviceTarget is null))
        {
            // The id is the first 32 of the 64 hex digits of the name's SHA-256, so a page keeps
            // its id from run to run. Despite its name, pageIndex is the page number, counted from
            // 1, written as text.
            list.Add(new JsonObject
            {
                ["targetId"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(page.Name)))[..32],
                ["page"] = page.Name,
                ["metadata"] = new JsonObject { ["brochureId"] = BrochureId, ["pageIndex"] = page.Number.ToString(CultureInfo.InvariantCulture) },
            });
        }
        return new JsonObject { ["targets"] = list };
    }

    /// <summary>
    /// Collects ffmpeg filters and runs them as one chain over a plain background. Filters paint in
    /// list order, so a later one covers an earlier one.
    /// </summary>
    private static void DrawPage(PrintedPage page, string output)
    {
        var filters = new List<string>
        {
            "format=rgb24",
            $"drawbox=x=0:y=0:w=iw:h={Px(13, PageHeightPx)}:color={page.Colour}:t=fill",
            Text(page.Title, 6, 3.2, 38, "white", bold: true),
            Text(page.Kicker, 6, 8.6, 19, "0xFFFFFFCC"),
        };
        foreach (var block in page.Texts)
        {
            // Estimates an average letter as 0.56 of the font size. A block 84 percent wide at
            // size 20 gives 593.88 / 11.2, so 53 letters to a line. The font is proportional, so a
            // line of wide letters can run somewhat past the block.
            var charsPerLine = (int)(block.Width / 100.0 * PageWidthPx / (block.Size * 0.56));
            filters.Add(Text(Wrap(block.Text, charsPerLine), block.Left, block.Top, block.Size, block.Color, block.Bold));
        }
        foreach (var item in page.Items)
        {
            var (x, y, w, h) = Box(item.At);
            // A tint at 22 percent opacity first, then a solid border 4 pixels wide, so the border
            // isn't tinted over.
            filters.Add($"drawbox=x={x}:y={y}:w={w}:h={h}:color={page.Colour}@0.22:t=fill");
            filters.Add($"drawbox=x={x}:y={y}:w={w}:h={h}:color={page.Colour}:t=4");
            // Fits the label by dividing the box width by its letters: "Cinemagraf" in a 354 pixel
            // box gives 35, while "▶ Video" in 594 gives 84 and is held at 40. The minimum of 2
            // letters also avoids division by zero for an empty label.
            var size = Math.Clamp(w / Math.Max(item.Label.Length, 2), 16, 40);
            filters.Add(CentredText(item.Label, x, y, w, h, size, page.Colour));
        }
        filters.Add($"drawbox=x={Px(6, PageWidthPx)}:y={Px(95.2, PageHeightPx)}:w={Px(88, PageWidthPx)}:h=2:color=0x999999:t=fill");
        filters.Add(Text($"Side {page.Number}", 6, 96.2, 16, "0x666666"));
        filters.Add(Text(page.Name, 60, 96.2, 14, "0x999999"));

        // The background is a generated one-second video source; the single-frame limit further
        // down turns it into a still picture.
        var arguments = new List<string> { "-f", "lavfi", "-i", $"color=c=0xFBF8F2:s={PageWidthPx}x{PageHeightPx}:d=1" };
        string graph;
        // Both the address and the placement are needed; with only one of them the page is drawn
        // without a code.
        if (page.QrUrl is not null && page.QrAt is not null)
        {
            var qr = Path.Combine(_work, $"qr-{page.Number}.png");
            Run("qrencode", "-o", qr, "-s", "10", "-m", "2", "-l", "M", page.QrUrl);
            arguments.AddRange(["-i", qr]);
            // The height is dropped because a QR code must stay square: 40 percent of the width
            // gives 283 by 283 pixels, whatever HeightByWidth says.
            var (x, y, w, _) = Box(page.QrAt);
            // Nearest-neighbour scaling keeps the edges of the code's squares hard. The code is
            // laid over the finished page, so it hides whatever was drawn beneath it.
            graph = $"[0:v]{string.Join(",", filters)}[page];[1:v]format=rgb24,scale={w}:{w}:flags=neighbor[qr];[page][qr]overlay=x={x}:y={y}[out]";
        }
        else
        {
            graph = $"[0:v]{string.Join(",", filters)}[out]";
        }
        // The update option lets ffmpeg write one picture to a plain file name, without a number
        // pattern.
        arguments.AddRange(["-filter_complex", graph, "-map", "[out]", "-frames:v", "1", "-update", "1", output]);
        Ffmpeg(arguments);
    }

    /// <summary>
    /// Left and width are percentages of the page width, top and height of the page height. A width
    /// of 84 with HeightByWidth 56.25 becomes 594 pixels wide and, through HeightPercent at 33.4,
    /// 334 high.
    /// </summary>
    private static (int X, int Y, int W, int H) Box(Placement at) =>
        (Px(at.Left, PageWidthPx), Px(at.Top, PageHeightPx), Px(at.Width, PageWidthPx), Px(at.HeightPercent, PageHeightPx));

    /// <summary>
    /// Rounds to the nearest pixel, and an exact half goes to the even number: 50 percent of 707 is
    /// 353.5 and gives 354.
    /// </summary>
    private static int Px(double percent, int size) => (int)Math.Round(percent / 100.0 * size);

    /// <summary>
    /// The text goes through a file, so its commas, colons and quotes need no escaping in the
    /// filter graph, and expansion=none prints a percent sign as it stands. The file's path does go
    /// into the graph unescaped, so the work folder's path must not hold characters that filter
    /// syntax reserves. The position is the text's top left corner.
    /// </summary>
    private static string Text(string text, double leftPercent, double topPercent, int size, string colour, bool bold = false) =>
        $"drawtext=fontfile={(bold ? BoldFont : Font)}:textfile={TextFile(text)}:expansion=none:fontsize={size}:fontcolor={colour}"
        + $":line_spacing={size / 3}:x={Px(leftPercent, PageWidthPx)}:y={Px(topPercent, PageHeightPx)}";

    /// <summary>
    /// ffmpeg measures text_w and text_h while drawing, so the centring is exact for any glyphs.
    /// Nothing wraps or clips here; DrawPage picks the size.
    /// </summary>
    private static string CentredText(string text, int x, int y, int w, int h, int size, string colour) =>
        $"drawtext=fontfile={BoldFont}:textfile={TextFile(text)}:expansion=none:fontsize={size}:fontcolor={colour}"
        + $":x={x}+({w}-text_w)/2:y={y}+({h}-text_h)/2";

    /// <summary>
    /// Each call makes a new file, so the many texts of one graph don't overwrite each other. The
    /// file has to last until ffmpeg has run and goes away with the work folder. It is UTF-8
    /// without a byte order mark.
    /// </summary>
    private static string TextFile(string text)
    {
        var path = Path.Combine(_work, $"text-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Fills each line with as many words as fit. With a limit of 10, "Scan koden nu" becomes "Scan
    /// koden" and "nu". A word longer than the limit gets a line to itself and isn't split.
    /// </summary>
    private static string Wrap(string text, int charsPerLine)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            // The extra 1 is the space that would join the word to the line. The length test keeps
            // an overlong first word from producing an empty line before it.
            if (line.Length > 0 && line.Length + 1 + word.Length > charsPerLine)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }
        // The last line is still in the builder here. An empty text gives one empty line.
        lines.Add(line.ToString());
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Clips come before posters, because each poster is a frame taken from a finished clip.
    /// </summary>
    private static void MakeMedia(string content, string assets)
    {
        var media = Path.Combine(content, "media");
        Clip(Path.Combine(media, "video", "welcome.mp4"), "Velkommen", 4, 480, 270, "0x1E6FD9", "0x6FB1FF", 440);
        Clip(Path.Combine(media, "video", "popup.mp4"), "Forår i byen", 4, 480, 270, "0xD94F1E", "0xFFC107", 523);
        Clip(Path.Combine(media, "video", "demo.mp4"), "Demofilm", 3, 480, 270, "0xC2185B", "0xF8BBD0", 659);
        // An empty title leaves out all the lettering, and a tone of 0 gives a silent sound track.
        Clip(Path.Combine(media, "video", "loop.mp4"), "", 3, 320, 320, "0x8A3FD1", "0x4DD0E1", 0);
        Clip(Path.Combine(assets, "offline", "offline-loop.mp4"), "Offline", 3, 480, 270, "0x00897B", "0xB2DFDB", 0);
        // Goes directly into the assets folder, which Run doesn't empty; the old file is simply
        // overwritten.
        Clip(Path.Combine(assets, "tamsi_infoScreen.mp4"), "Sådan bruger du Tamsi", 6, 480, 270, "0x1E6FD9", "0xFBF8F2", 392);

        Poster(Path.Combine(media, "video", "welcome.mp4"), Path.Combine(media, "thumbnails", "welcome.jpg"));
        Poster(Path.Combine(media, "video", "popup.mp4"), Path.Combine(media, "thumbnails", "popup.jpg"));
        Poster(Path.Combine(media, "video", "demo.mp4"), Path.Combine(media, "thumbnails", "demo.jpg"));
        Poster(Path.Combine(media, "video", "loop.mp4"), Path.Combine(media, "thumbnails", "loop.jpg"));
        Poster(Path.Combine(assets, "offline", "offline-loop.mp4"), Path.Combine(assets, "offline", "offline-loop.jpg"));

        string[][] palettes =
        [
            ["0x7B1FA2", "0xFFEB3B", "0x4CAF50"], ["0x0D47A1", "0x80DEEA", "0xFFFFFF"], ["0x1B5E20", "0xA5D6A7", "0xFFF59D"],
            ["0x3E2723", "0xFF8A65", "0xFFE0B2"], ["0x263238", "0x90A4AE", "0xFFCC80"], ["0x1A237E", "0xFF7043", "0xFFD54F"],
        ];
        // Index 4 is the upright picture, as in GalleryImages. If only one of the two places
        // changes, the sizes in the record no longer match the files.
        for (var i = 0; i < palettes.Length; i++)
        {
            var (width, height) = i == 4 ? (683, 1024) : (1024, 683);
            GalleryPicture(media, $"spring-{i + 1}", $"Billede {i + 1}", width, height, palettes[i], seed: i + 1);
        }
        GalleryPicture(media, "single", "Et billede", 1024, 683, ["0x004D40", "0x26C6DA", "0xE0F7FA"], seed: 9);

        // The colour channels are strings because they are pasted into an ffmpeg expression as
        // they stand.
        Panorama(Path.Combine(media, "panorama", "meadow.jpg"), sky: ("110", "170", "235"), ground: ("70", "140", "60"), hills: 5);
        Panorama(Path.Combine(media, "panorama", "square.jpg"), sky: ("240", "150", "90"), ground: ("120", "110", "100"), hills: 9);

        Icon(Path.Combine(content, "icons", "link.png"), "↗");
        Icon(Path.Combine(content, "icons", "panorama.png"), "360°");
        Icon(Path.Combine(content, "icons", "shop.png"), "€");
    }

    // A short H.264/AAC clip with its index at the front, so it can stream before it is complete.
    private static void Clip(string output, string title, int seconds, int width, int height, string from, string to, int tone)
    {
        // The fixed seed makes the gradient, and so the clip, come out alike on each run.
        var video = $"gradients=s={width}x{height}:r=25:c0={from}:c1={to}:n=2:speed=0.04:seed=7:d={seconds}";
        var filters = "format=yuv420p";
        if (title.Length > 0)
        {
            // Draws the title, a dot that moves from the left edge to the right over the clip's
            // length, and a running clock. The clock needs text expansion, so it lacks the
            // expansion=none used for titles. The pixel format conversion comes last, after all
            // drawing.
            filters = $"drawtext=fontfile={BoldFont}:textfile={TextFile(title)}:expansion=none:fontsize={height / 9}:fontcolor=white"
                + $":borderw=2:bordercolor=0x00000080:x=(w-text_w)/2:y=(h-text_h)/2-{height / 10},"
                + $"drawtext=fontfile={Font}:text='●':fontsize={height / 7}:fontcolor=white@0.85:x='(w-text_w)*t/{seconds}':y=h-{height / 3},"
                + $"drawtext=fontfile={Font}:text='%{{pts\\:hms}}':fontsize={height / 14}:fontcolor=white:x=(w-text_w)/2:y=h-{height / 8},"
                + filters;
        }
        // A silent source stands in for the tone at 0, so each clip has an audio stream and the
        // mapping of inputs stays the same.
        var audio = tone > 0 ? $"sine=f={tone}:d={seconds}:sample_rate=44100" : $"anullsrc=r=44100:cl=mono:d={seconds}";
        // A key frame comes at least once a second (25 frames at 25 a second). Dropping metadata,
        // the bitexact flags and a single thread keep timestamps, version strings and thread
        // timing out of the bytes.
        Ffmpeg([
            "-f", "lavfi", "-i", video, "-f", "lavfi", "-i", audio,
            "-vf", filters, "-c:v", "libx264", "-preset", "medium", "-crf", "30", "-profile:v", "main", "-pix_fmt", "yuv420p",
            "-g", "25", "-c:a", "aac", "-b:a", "48k", "-ac", "1", "-shortest", "-movflags", "+faststart",
            "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-threads", "1", output,
        ]);
    }

    /// <summary>
    /// Takes the frame one second in, so a clip has to be longer than that; the shortest one made
    /// here lasts 3 seconds.
    /// </summary>
    private static void Poster(string clip, string output) =>
        Ffmpeg(["-ss", "1", "-i", clip, "-frames:v", "1", "-q:v", "5", "-update", "1", output]);

    /// <summary>
    /// Makes the full picture first, then three smaller copies from it. The suffixes must agree
    /// with the addresses in GalleryImage.
    /// </summary>
    private static void GalleryPicture(string media, string name, string label, int width, int height, string[] colours, int seed)
    {
        var full = Path.Combine(media, "gallery", name + ".jpg");
        var graph = $"gradients=s={width}x{height}:c0={colours[0]}:c1={colours[1]}:c2={colours[2]}:n=3:type=radial:seed={seed}:d=1,"
            + $"drawbox=x=iw*0.08:y=ih*0.62:w=iw*0.30:h=ih*0.30:color=white@0.35:t=fill,"
            + $"drawbox=x=iw*0.55:y=ih*0.12:w=iw*0.36:h=ih*0.22:color=black@0.25:t=fill,"
            + $"drawtext=fontfile={BoldFont}:textfile={TextFile(label)}:expansion=none:fontsize={Math.Min(width, height) / 8}:fontcolor=white"
            + ":borderw=3:bordercolor=black@0.4:x=(w-text_w)/2:y=(h-text_h)/2";
        Ffmpeg(["-f", "lavfi", "-i", graph, "-frames:v", "1", "-q:v", "6", "-update", "1", full]);
        Scaled(full, Path.Combine(media, "gallery", name + "-medium.jpg"), 640);
        Scaled(full, Path.Combine(media, "gallery", name + "-large-thumb.jpg"), 320);
        Scaled(full, Path.Combine(media, "gallery", name + "-thumb.jpg"), 160);
    }

    /// <summary>
    /// Sets the longer side and lets -2 work out the other in proportion, as an even number: 1024
    /// by 683 at 640 becomes 640 by 426. The quotes keep the commas inside if() from ending the
    /// filter.
    /// </summary>
    private static void Scaled(string input, string output, int longSide) =>
        Ffmpeg(["-i", input, "-vf", $"scale='if(gt(iw,ih),{longSide},-2)':'if(gt(iw,ih),-2,{longSide})'", "-q:v", "6", "-update", "1", output]);

    // An equirectangular panorama: sky above a hilly horizon, compass letters every 90°.
    private static void Panorama(string output, (string R, string G, string B) sky, (string R, string G, string B) ground, int hills)
    {
        const int width = 1536;
        const int height = 768;
        // Two waves around mid-height. Both run a whole number of times across the width (5 and 16
        // for 5 hills), so the left and right edges meet without a step when the picture is
        // wrapped round.
        var horizon = $"(H/2+H*0.05*sin(X/W*2*PI*{hills})+H*0.02*sin(X/W*2*PI*{hills * 3 + 1}))";
        // Builds the expression for one colour channel. The sky goes from 0.55 of its colour at
        // the top to full at mid-height, the ground from 1.2 down to 0.6 at the bottom.
        string Channel(string skyValue, string groundValue) =>
            $"if(lt(Y,{horizon}),{skyValue}*(0.55+0.45*Y/(H/2)),{groundValue}*(1.2-0.6*(Y-H/2)/(H/2)))";
        var graph = $"color=c=black:s={width}x{height}:d=1,format=rgb24,"
            + $"geq=r='{Channel(sky.R, ground.R)}':g='{Channel(sky.G, ground.G)}':b='{Channel(sky.B, ground.B)}'";
        var letters = new[] { "N", "Ø", "S", "V" };
        for (var i = 0; i < letters.Length; i++)
        {
            // Centres each letter in its quarter: 192, 576, 960 and 1344 pixels, a quarter turn
            // apart.
            var x = (int)(width * (i + 0.5) / 4);
            graph += $",drawbox=x={x - 2}:y={height / 2 - 120}:w=4:h=90:color=white@0.7:t=fill"
                + $",drawtext=fontfile={BoldFont}:text={letters[i]}:fontsize=64:fontcolor=white:borderw=3:bordercolor=black@0.5"
                + $":x={x}-text_w/2:y={height / 2 - 200}";
        }
        // Twelve ticks, 128 pixels or 30 degrees apart, the first on the seam at the left edge.
        for (var i = 0; i < 12; i++)
            graph += $",drawbox=x={width * i / 12}:y={height / 2 - 20}:w=2:h=40:color=white@0.5:t=fill";
        Ffmpeg(["-f", "lavfi", "-i", graph, "-frames:v", "1", "-q:v", "5", "-update", "1", output]);
    }

    // Icons are white shapes on transparency; the app tints them with the item's text colour.
    private static void Icon(string output, string glyph)
    {
        // The canvas is white throughout and only the alpha channel draws: a ring between radius
        // 52 and 60 is opaque, the rest clear. A glyph longer than one character, such as "360°",
        // gets the smaller size so that it fits the ring.
        var graph = "color=c=black@0.0:s=128x128:d=1,format=rgba,"
            + "geq=r=255:g=255:b=255:a='255*between(hypot(X-64,Y-64),52,60)',"
            + $"drawtext=fontfile={BoldFont}:textfile={TextFile(glyph)}:expansion=none:fontsize={(glyph.Length > 1 ? 40 : 64)}:fontcolor=white"
            + ":x=(w-text_w)/2:y=(h-text_h)/2";
        Ffmpeg(["-f", "lavfi", "-i", graph, "-frames:v", "1", "-update", "1", output]);
    }

    // A one-page PDF showing the cover, to print and try the app with.
    private static void MakeDemoPdf(string coverPng, string output)
    {
        // PDF can hold JPEG data unchanged under its DCTDecode filter, so converting the picture
        // saves encoding pixels by hand.
        var jpeg = Path.Combine(_work, "cover.jpg");
        Ffmpeg(["-i", coverPng, "-q:v", "4", "-update", "1", jpeg]);
        var image = File.ReadAllBytes(jpeg);
        // A4 in points, 72 to the inch: 210 mm / 25.4 * 72 = 595.28.
        const double pageWidth = 595.28, pageHeight = 841.89;
        // An image in PDF fills a unit square; this matrix stretches it over the whole page.
        var drawing = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"q {pageWidth:0.##} 0 0 {pageHeight:0.##} 0 0 cm /Cover Do Q\n"));

        using var pdf = new MemoryStream();
        // Byte positions of the objects for the cross-reference table; object n is at index n - 1.
        var offsets = new List<long>();
        void Write(string text) => pdf.Write(Encoding.ASCII.GetBytes(text));
        // Numbers objects in the order of the calls and notes the position before writing the
        // header. The references written by hand below (2 0 R to 5 0 R) depend on that order, so a
        // new object belongs at the end.
        void Begin() { offsets.Add(pdf.Position); Write($"{offsets.Count} 0 obj\n"); }

        Write("%PDF-1.4\n%\u00e2\u00e3\n");
        Begin(); Write("<< /Type /Catalog /Pages 2 0 R >>\nendobj\n");
        Begin(); Write("<< /Type /Pages /Kids [3 0 R] /Count 1 >>\nendobj\n");
        Begin(); Write(string.Create(CultureInfo.InvariantCulture, $"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {pageWidth:0.##} {pageHeight:0.##}] /Resources << /XObject << /Cover 4 0 R >> >> /Contents 5 0 R >>\nendobj\n"));
        // The declared width and height must be those of the JPEG, and Length its exact byte
        // count, or a reader can't find the end of the stream.
        Begin(); Write($"<< /Type /XObject /Subtype /Image /Width {PageWidthPx} /Height {PageHeightPx} /ColorSpace /DeviceRGB /BitsPerComponent 8 /Filter /DCTDecode /Length {image.Length} >>\nstream\n");
        pdf.Write(image); Write("\nendstream\nendobj\n");
        Begin(); Write($"<< /Length {drawing.Length} >>\nstream\n"); pdf.Write(drawing); Write("endstream\nendobj\n");
        // Must be read before the table is written, as the trailer gives this position as the
        // table's start.
        var xref = pdf.Position;
        // One more entry than there are objects, because entry 0 is the head of the free list.
        // Each entry must be exactly 20 bytes, so the space before the line break in these strings
        // is needed.
        Write($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets)
            Write($"{offset:D10} 00000 n \n");
        Write($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        File.WriteAllBytes(output, pdf.ToArray());
    }

    /// <summary>
    /// Ends the file with a line break, which the serializer doesn't add.
    /// </summary>
    private static void WriteJson(string path, JsonNode node) => File.WriteAllText(path, node.ToJsonString(_json) + "\n");

    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// The -y option overwrites old output without a prompt, which would otherwise halt the run.
    /// Logging only errors keeps the text in Run's exception short.
    /// </summary>
    private static void Ffmpeg(IEnumerable<string> arguments) => Run("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", .. arguments]);

    /// <summary>
    /// Starts a program and waits for it. A call with exactly three separate strings binds to the
    /// public Run instead, so pass the arguments as an array in that case.
    /// </summary>
    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each argument whole, so spaces and quotes in filter graphs and paths
        // need no shell quoting.
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Read to the end before waiting: a program that fills the error pipe would block, and
        // waiting first would then never finish.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors}");
    }
}
