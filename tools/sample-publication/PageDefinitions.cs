/*
 * Describes the sample brochure as data and turns it into JSON. DefinePages builds the pages with
 * their printed text and interactive items; PageRecord, Desk and CloudTargets then each take from
 * those pages what one output needs: a page's content, the layout of the sheets, and the images to
 * recognise. The flags on PrintedPage decide which lists a page enters. PrintedPage.Name ties the
 * outputs together, and the media file names given here must match those that MakeMedia writes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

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
    double Turn = 0,
    bool OnSharedDesk = true)
{
    /// <summary>
    /// The name is printed in the footer, forms the PNG file name in PageRecord and Desk, and is
    /// hashed into the target id in CloudTargets. Page numbers must be unique, or two pages would
    /// share an image file and a target id.
    /// </summary>
    public string Name => $"brochure-{Generator.BrochureId}-page-{Number}";
}

internal static partial class Generator
{
    /// <summary>
    /// An item's placement is written twice, for the frame DrawPage prints and for the record's
    /// fields; keep both equal, or the content will not lie on its printed frame. Kind goes with
    /// the fields that are filled: 0 with progressiveMp4Url, 1 with images, 2 with imageUrl, 3 with
    /// linkUrl and 4 with originalMp4Url. Kind 7 fills none of them, and item 701 has no data at
    /// all, on a page without a record.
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
        new(10, "Hele samlingen", "Galleri · 25 billeder i alle formater", "0x3949AB",
            [
                new(6, 62, 88, 20, "Et stort galleri: femogtyve billeder i mange formater, et meget bredt og et meget højt iblandt. Stryg gennem dem i fuld skærm, og zoom med to fingre."),
            ],
            [
                new(1001, 1, new(6, 18, 88, 56.25), "Galleri", ContentData(new(6, 18, 88, 56.25),
                    thumbnailUrl: ServerUrl + "media/gallery/big-1-thumb.jpg",
                    images: BigGalleryImages())),
            ],
            X: 0.5, Z: 0.34, Turn: -2),
        // Built into the app only: the offline variant's desk shows it beside page 9.
        new(11, "Billeder i lommen", "Offline-side · galleri i appen", "0x5D4037",
            [
                new(8, 66, 84, 20, "Også billederne ligger i telefonen. Striben skifter selv billede; tryk på den for at se dem i fuld skærm, uden net."),
            ],
            [
                new(1001, 1, new(8, 20, 84, 40), "Galleri", ContentData(new(8, 20, 84, 40),
                    thumbnailUrl: StreamingAssets + "/offline/gallery/pocket-1-thumb.jpg",
                    images: OfflineGalleryImages(["Havnen om morgenen", "Marken i maj", "Byens tage"]))),
            ],
            InCloud: false,
            DeviceTarget: SecondOfflineTarget,
            Turn: -2,
            OnSharedDesk: false),
    ];

    /// <summary>
    /// Writes every key whether or not the item uses it: a string left out becomes empty and
    /// missing images an empty array, so filled records all have the same shape. The images array
    /// becomes a child of the returned object. A JsonNode can have only one parent, so the caller
    /// must hand over a new array each time.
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
    /// Numbers the pictures from 1 in the order of the titles. MakeMedia draws one spring picture
    /// per palette, six in all, and does not see the titles: a seventh title needs a seventh
    /// palette, or its record points to a picture nobody draws.
    /// </summary>
    private static JsonArray GalleryImages(string[] titles)
    {
        var list = new JsonArray();
        for (var i = 0; i < titles.Length; i++)
        {
            // The fifth image stands upright, so the strip meets more than one aspect ratio.
            var (width, height) = i == 4 ? (683, 1024) : (1024, 683);
            // The size must be the one MakeMedia uses for the same index; it has its own copy of
            // the test for index 4. An empty title is passed on as it is, so spring-4 gets neither
            // title nor description.
            list.Add(GalleryImage($"spring-{i + 1}", titles[i], width, height));
        }
        return list;
    }

    /// <summary>The big gallery's pictures: every size and shape a publisher might send, a very wide and a very tall one among them.</summary>
    internal static readonly (int Width, int Height, string Title)[] BigGallery =
    [
        (1600, 1067, "Havnen om morgenen"), (1067, 1600, "Fyrtårnet"), (1200, 1200, "Firkantet"), (3200, 800, "Panorama over bugten"),
        (1920, 1080, "Bred skærm"), (700, 2800, "Højt og smalt"), (1024, 768, ""), (800, 1000, "Portræt"),
        (2048, 1365, "Markedet"), (640, 480, "Lille billede"), (1365, 2048, "Trappen"), (2400, 1000, "Kysten"),
        (1000, 1500, "Gaden"), (1500, 1000, "Pladsen"), (900, 900, ""), (1800, 1200, "Broen"),
        (1200, 1800, "Tårnet"), (2560, 1080, "Ultrabred"), (1080, 1920, "Telefonformat"), (1400, 1050, "Haven"),
        (1050, 1400, "Døren"), (1600, 900, "Solnedgang"), (900, 1600, "Regn"), (2000, 2000, "Stort kvadrat"), (1280, 853, "Det sidste billede"),
    ];

    /// <summary>
    /// Takes sizes and titles from BigGallery, which MakeMedia also loops over to draw the files,
    /// so a new entry reaches both the record and the pictures. The last entry becomes big-25, 1280
    /// by 853. Page 10 states the count in its printed text, which has to be changed by hand.
    /// </summary>
    private static JsonArray BigGalleryImages()
    {
        var list = new JsonArray();
        for (var i = 0; i < BigGallery.Length; i++)
            list.Add(GalleryImage($"big-{i + 1}", BigGallery[i].Title, BigGallery[i].Width, BigGallery[i].Height));
        return list;
    }

    /// <summary>
    /// Points at the app's streaming assets instead of the server. MakeMedia draws pocket-1 to
    /// pocket-3 at the same fixed size from a list of three palettes, so titles and palettes must
    /// stay equally many.
    /// </summary>
    private static JsonArray OfflineGalleryImages(string[] titles)
    {
        var list = new JsonArray();
        for (var i = 0; i < titles.Length; i++)
            list.Add(GalleryImage($"pocket-{i + 1}", titles[i], 1024, 683, StreamingAssets + "/offline/gallery/"));
        return list;
    }

    /// <summary>
    /// Derives four addresses from one name: "spring-1" gives spring-1.jpg and the same name with
    /// -thumb, -medium and -large-thumb, the suffixes GalleryPicture writes. The folder is put
    /// straight before the name, so it must end in a slash. Width and height are those of the full
    /// picture, not of the scaled copies. An empty title leaves the description empty too, instead
    /// of a lone photo credit.
    /// </summary>
    private static JsonObject GalleryImage(string name, string title, int width, int height, string folder = ServerUrl + "media/gallery/") => new()
    {
        ["title"] = title,
        ["description"] = title.Length == 0 ? "" : title + ". Foto: Tamsi.",
        ["imageUrl"] = folder + $"{name}.jpg",
        ["thumbnailUrl"] = folder + $"{name}-thumb.jpg",
        ["mediumUrl"] = folder + $"{name}-medium.jpg",
        ["largeThumbnailUrl"] = folder + $"{name}-large-thumb.jpg",
        ["textColor"] = "#FFFFFF",
        ["gradientColor"] = "#000000",
        ["imageWidth"] = width,
        ["imageHeight"] = height,
    };

    /// <summary>
    /// Leaves out what is only printed, such as labels, colours and body text. HasRecord is not
    /// looked at here, so the caller has to pick the pages. BrochureId must be a whole number in
    /// digits, since int.Parse throws on anything else.
    /// </summary>
    private static JsonObject PageRecord(PrintedPage page)
    {
        var items = new JsonArray();
        foreach (var item in page.Items)
        {
            // Without the clone the item's data would be bound to this entry as its one parent,
            // and a second record made from the same page would throw when adding it again.
            var entry = new JsonObject { ["id"] = item.Id, ["contentType"] = item.Kind, ["contentData"] = item.Data.DeepClone() };
            if (item.DemoOnly)
                entry["demoOnly"] = true;
            items.Add(entry);
        }
        // The page size is A4 in millimetres; Desk gives the same sheet in metres. The tracking
        // image is on the server under the page's name, or, for a page with a DeviceTarget, in the
        // app under the target's name.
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
        // The key is written only when true, here and on the items above, so a missing key stands
        // for false. On page 4 only item 404 is marked; page 6 is marked as a whole.
        if (page.DemoOnly)
            record["demoOnly"] = true;
        return record;
    }

    /// <summary>
    /// Places the sheets in columns 0.25 apart and rows 0.34 apart. With a sheet of 0.210 by 0.297
    /// that leaves about 0.04 between unturned neighbours. Pages the cloud does not know are
    /// included, so page 8 lies here too.
    /// </summary>
    private static JsonObject Desk(PrintedPage[] pages)
    {
        var list = new JsonArray();
        // Page 11 is the one left out: its X and Z keep their default 0, a spot that page 5
        // already takes.
        foreach (var page in pages.Where(p => p.OnSharedDesk))
        {
            // deviceTarget is written as null for a page without one, whereas PageRecord leaves
            // its unset demoOnly key out.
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

    /// <summary>
    /// A page needs both InCloud and no DeviceTarget to be listed, which holds for pages 1 to 7 and
    /// 10. Page 7 is listed although it has no record, so it can be recognised and still have no
    /// content.
    /// </summary>
    private static JsonObject CloudTargets(PrintedPage[] pages)
    {
        var list = new JsonArray();
        foreach (var page in pages.Where(p => p.InCloud && p.DeviceTarget is null))
        {
            // The id is the first 32 of the 64 hex digits of the name's SHA-256. It depends on the
            // name alone, so each run gives a page the same id, and renaming a page gives it a new
            // one. The metadata values are strings, and pageIndex is the page number, counted from
            // 1.
            list.Add(new JsonObject
            {
                ["targetId"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(page.Name)))[..32],
                ["page"] = page.Name,
                ["metadata"] = new JsonObject { ["brochureId"] = BrochureId, ["pageIndex"] = page.Number.ToString(CultureInfo.InvariantCulture) },
            });
        }
        return new JsonObject { ["targets"] = list };
    }
}
