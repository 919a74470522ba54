/*
 * Builds a deliberately broken publication on disk for tests of the content check, and lists the
 * text by which its findings are known. The constructor does the work: it copies the good
 * publication into a temp folder, then adds pictures, records, links and FIFOs, and last extends
 * the desk and the cloud targets so that they point at them. The copy has to come first, because
 * the later steps read and rewrite its files. Edits and expected findings belong together: a
 * change to a record, desk page or target here usually needs a matching change in
 * ExpectedFindings. Disposing the object disposes the temp folder.
 */
using System.Text.Json.Nodes;
using Tamsi.TestSupport;

namespace Tamsi.Service.Tests.Checking;

/// <summary>
/// The README's café publication, copied into a temp folder and broken so that it holds
/// every finding of the content check once (see <see cref="ExpectedFindings"/>).
/// </summary>
internal sealed class FaultyPublication : IDisposable
{
    private readonly TempFolder _folder = new();

    public FaultyPublication()
    {
        SourceTree.CopyFolder(PreviewPublication.Folder, Root);
        // Page 4 gets a picture file of its own with the same bytes as page 2's, while pages 5 to
        // 7 point at page 2's file itself.
        System.IO.File.Copy(File("pages/cafe-40-page-2.png"), File("pages/cafe-40-page-4.png"));
        // Item 6 uses this as its strip picture; the finding quotes the 5000 x 4000 pixels, so the
        // numbers here and there must agree.
        System.IO.File.WriteAllBytes(File("media/gallery/huge.png"), TestPng.WhiteGray(5000, 4000));

        WriteItems();
        // One record gives two findings: the height of 0 leaves 148 x 0 without proportions, and
        // there is no arContent list.
        Write("records/40/3.json", """{"pageWidth": 148, "pageHeight": 0}""");
        // Valid JSON, but an array at the top, which sets it apart from record 7, whose JSON
        // itself is refused.
        Write("records/40/5.json", "[1, 2]");
        // The width is text where the other records hold a number, so the record does not read. No
        // target names page 6 of the publication, so it is also reported as unreached.
        Write("records/40/6.json", """{"pageWidth": "wide"}""");
        // The content is a harmless empty object; the finding comes from the space in the file
        // name, which a key may not hold.
        Write("records/40/bad key.json", "{}");
        // The brackets and commas are in order; pageWidth standing twice is what makes this count
        // as invalid JSON.
        Write("records/40/7.json", """{"pageWidth": 148, "pageHeight": 210, "pageWidth": 149, "arContent": []}""");

        // Odd files: a picture cut short, links out of the folder and to themselves, FIFOs.
        System.IO.File.WriteAllBytes(File("media/gallery/cut.jpg"), System.IO.File.ReadAllBytes(File("media/gallery/dish-1.jpg"))[..3000]);
        // A relative target is taken from the link's own folder, so this link leads straight back
        // to itself.
        System.IO.File.CreateSymbolicLink(File("media/gallery/self.jpg"), "self.jpg");
        System.IO.File.CreateSymbolicLink(File("media/gallery/outside.jpg"), "/etc/passwd");
        // Opening a FIFO for reading normally waits until something writes to it, so a check that
        // simply opened these three would hang the test. They stand in three places: as a gallery
        // picture, as a record and as a desk page's image.
        SpecialFiles.MakeFifo(File("media/gallery/fifo.jpg"));
        SpecialFiles.MakeFifo(File("records/40/fifo.json"));
        SpecialFiles.MakeFifo(File("pages/fifo.png"));

        var desk = JsonNode.Parse(System.IO.File.ReadAllText(File("desk.json")))!;
        var pages = desk["pages"]!.AsArray();
        pages.Add(DeskPage("cafe-40-page-3", "pages/missing.png", 0.148));
        pages.Add(DeskPage("cafe-40-page-4", "pages/cafe-40-page-4.png", 0.148));
        pages.Add(DeskPage("cafe-40-page-5", "pages/cafe-40-page-2.png", 0.148));
        pages.Add(DeskPage("cafe-40-page-6", "pages/cafe-40-page-2.png", 0.148));
        // A width of 0 gets the page left out of the desk. It has no cloud target either, and no
        // finding is listed for that.
        pages.Add(DeskPage("cafe-40-page-7", "pages/cafe-40-page-2.png", 0));
        pages.Add(DeskPage("cafe-40-page-8", "pages/fifo.png", 0.148));
        Write("desk.json", desk.ToJsonString());

        var cloud = JsonNode.Parse(System.IO.File.ReadAllText(File("cloud-targets.json")))!;
        var targets = cloud["targets"]!.AsArray();
        targets.Add(Target("cafe-40-3", "cafe-40-page-3", new JsonObject { ["brochureId"] = "40", ["pageIndex"] = "3" }));
        // The metadata is a JSON string whose text is not JSON. The target itself is well formed,
        // but page 4 ends up with two findings: metadata that does not read, and no target that
        // names the page.
        targets.Add(Target("cafe-40-4", "cafe-40-page-4", JsonValue.Create("{oops")));
        targets.Add(Target("cafe-40-5", "cafe-40-page-5", new JsonObject { ["brochureId"] = "40", ["pageIndex"] = "5" }));
        // Page 6 on the desk is sent to page 8 of the publication, for which there is no record.
        // This also leaves record 6 unreached.
        targets.Add(Target("cafe-40-6", "cafe-40-page-6", new JsonObject { ["brochureId"] = "40", ["pageIndex"] = "8" }));
        // Two faults in one target: its page is not on the desk, and it has no metadata, which
        // makes the service refuse the whole file.
        targets.Add(Target("ghost", "cafe-40-page-9", null));
        // Points at the sound record of page 2, so that the FIFO image is the one fault listed for
        // this desk page.
        targets.Add(Target("cafe-40-8", "cafe-40-page-8", new JsonObject { ["brochureId"] = "40", ["pageIndex"] = "2" }));
        Write("cloud-targets.json", cloud.ToJsonString());
    }

    /// <summary>Each finding the folder holds, by a piece of its text that no other finding has.</summary>
    public static readonly string[] ExpectedFindings =
    [
        // The folder.
        "records/40/bad key.json: keys are letters",
        "desk page 'cafe-40-page-7' is left out of the desk",
        "cloud-targets.json is refused by the service",
        "cloud target ghost is for page 'cafe-40-page-9', which is not on the desk",
        "cloud target ghost has no metadata",
        // Page 1's items.
        "item 1: unknown content kind 9",
        "item 2: zero or negative size",
        "item 2: the video media/video/none.mp4 is missing",
        "item 3: lies outside the page: from 90 % to 116 % across",
        "item 3: backgroundColor '#12345' is not a colour",
        "item 3: the link 'javascript:alert(1)' is not opened",
        "item 3: the icon icons/nosuch.png is missing",
        "item 4: the thumbnail 'ftp://example.org/x.jpg' is not an http or https address",
        "item 4: the clip media/thumbnails/kitchen.jpg is not an MP4 video",
        "item 5: the gallery has no images",
        "item 6: the strip picture of image 1 ('Stor') media/gallery/huge.png is over the size limit (5000 x 4000 pixels",
        "item 6: the full-screen picture of image 1 ('Stor') media/video/kitchen.mp4 is not a PNG or JPEG image",
        "item 6: image 1 ('Stor') has no proportions",
        "item 8: a second inline 360 image",
        "item 8: the 360 image 'http://{SERVER_HOST}/media/gallery/dish-1.jpg' uses http",
        // Pages 3 to 6, and the record no desk page reaches.
        "cafe-40-page-3: the desk page's image 'pages/missing.png' is missing",
        "cafe-40-page-3: page size 148 x 0 gives no proportions",
        "cafe-40-page-3: the record has no arContent list",
        "cafe-40-page-4: the metadata of cloud target cafe-40-4 does not read",
        "cafe-40-page-4: no cloud target names this page",
        "cafe-40-page-5: the record is not a JSON object: the service answers \"The page record could not be read\"",
        "cafe-40-page-8: the desk page's image 'pages/fifo.png' is a FIFO, not a regular file",
        "cafe-40-page-6: cloud target cafe-40-6 names publication 40 page 8, which has no record",
        "record 40/6: no desk page reaches this record",
        "record 40/6: the record does not read",
        "record 40/7: no desk page reaches this record",
        "record 40/7: the record is not valid JSON",
        "record 40/fifo: no desk page reaches this record",
        "record 40/fifo: the record is a FIFO, not a regular file",
        "item 9: the strip picture of image 1 ('Kort') media/gallery/cut.jpg is cut short: the JPEG ends before its end-of-image marker",
        "item 9: the full-screen picture of image 1 ('Kort') media/gallery/self.jpg is a link that leads to itself",
        "item 10: the strip picture of image 1 ('Ude') media/gallery/outside.jpg is a link to a file outside the content folder",
        "item 10: the full-screen picture of image 1 ('Ude') media/gallery/fifo.jpg is a FIFO, not a regular file",
    ];

    public string Root => _folder.Path;

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the calls to the latter are
    /// written with their full name.
    /// </summary>
    public string File(string relative) => Path.Combine(Root, relative);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Replaces page 1's item list and keeps the record's other members, so the page size stays
    /// valid and the findings come from the items. Item 3 starts at 90 % and is 26 % wide, which
    /// gives the 116 % in its finding. Item 7 has no finding of its own: it is the first inline 360
    /// image, there so that item 8 counts as the second.
    /// </summary>
    private void WriteItems()
    {
        var record = JsonNode.Parse(System.IO.File.ReadAllText(File("records/40/1.json")))!.AsObject();
        // Plain text, not an interpolated string: the braces go into the record as they stand.
        var server = "{SERVER_URL}";
        record["arContent"] = new JsonArray(
            Item(1, 9, new JsonObject { ["top"] = 5, ["left"] = 5, ["width"] = 10, ["heightByWidth"] = 10 }),
            Item(2, 0, new JsonObject { ["width"] = 0, ["heightByWidth"] = 50, ["progressiveMp4Url"] = server + "media/video/none.mp4" }),
            Item(3, 3, new JsonObject
            {
                ["top"] = 10, ["left"] = 90, ["width"] = 26, ["heightByWidth"] = 50,
                ["linkUrl"] = "javascript:alert(1)", ["text"] = "nosuch", ["backgroundColor"] = "#12345", ["textColor"] = "#fff",
            }),
            Item(4, 4, new JsonObject
            {
                ["top"] = 30, ["left"] = 10, ["width"] = 30, ["heightByWidth"] = 50,
                ["thumbnailUrl"] = "ftp://example.org/x.jpg", ["originalMp4Url"] = server + "media/thumbnails/kitchen.jpg",
            }),
            Item(5, 1, new JsonObject { ["top"] = 50, ["left"] = 10, ["width"] = 20, ["heightByWidth"] = 50, ["images"] = new JsonArray() }),
            Item(6, 1, new JsonObject
            {
                ["top"] = 50, ["left"] = 40, ["width"] = 20, ["heightByWidth"] = 50,
                ["images"] = new JsonArray(new JsonObject
                {
                    ["title"] = "Stor", ["largeThumbnailUrl"] = server + "media/gallery/huge.png", ["mediumUrl"] = server + "media/video/kitchen.mp4",
                }),
            }),
            Item(7, 2, new JsonObject { ["top"] = 70, ["left"] = 10, ["width"] = 20, ["heightByWidth"] = 50, ["imageUrl"] = server + "media/gallery/dish-1.jpg" }),
            Item(8, 2, new JsonObject { ["top"] = 70, ["left"] = 40, ["width"] = 20, ["heightByWidth"] = 50, ["imageUrl"] = "http://{SERVER_HOST}/media/gallery/dish-1.jpg" }),
            Item(9, 1, Gallery(70, "Kort", server + "media/gallery/cut.jpg", server + "media/gallery/self.jpg")),
            Item(10, 1, Gallery(85, "Ude", server + "media/gallery/outside.jpg", server + "media/gallery/fifo.jpg")));
        Write("records/40/1.json", record.ToJsonString());
    }

    /// <summary>
    /// Makes a gallery of one image with a 4 x 3 size, so that it has proportions, unlike the image
    /// of item 6, and its findings concern the two files alone. The left edge is moved by 60: 70
    /// becomes 10 and 85 becomes 25, so the two galleries lie side by side, 10 wide, inside the
    /// page.
    /// </summary>
    private static JsonObject Gallery(int left, string title, string strip, string full) => new()
    {
        ["top"] = 85, ["left"] = left - 60, ["width"] = 10, ["heightByWidth"] = 50,
        ["images"] = new JsonArray(new JsonObject { ["title"] = title, ["largeThumbnailUrl"] = strip, ["mediumUrl"] = full, ["imageWidth"] = 4, ["imageHeight"] = 3 }),
    };

    private static JsonObject Item(int id, int kind, JsonObject data) => new() { ["id"] = id, ["contentType"] = kind, ["contentData"] = data };

    private static JsonObject DeskPage(string name, string image, double width) =>
        new() { ["name"] = name, ["image"] = image, ["width"] = width, ["height"] = 0.21, ["x"] = 0, ["z"] = 0.6 };

    /// <summary>
    /// Leaves the metadata member out altogether when given null, since a missing member is the
    /// fault wanted, not a member holding null.
    /// </summary>
    private static JsonObject Target(string id, string page, JsonNode? metadata)
    {
        var target = new JsonObject { ["targetId"] = id, ["page"] = page };
        if (metadata is not null)
            target["metadata"] = metadata;
        return target;
    }

    private void Write(string relative, string text) => System.IO.File.WriteAllText(File(relative), text);
}
