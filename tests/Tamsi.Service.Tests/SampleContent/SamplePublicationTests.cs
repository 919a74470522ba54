/*
 * Reads the sample publication and the app's streaming assets from disk and checks that they agree
 * with each other. The properties at the top turn the files into records, desks and cloud targets;
 * the tests then compare names, page numbers, addresses and database entries, or open the images,
 * clips and PDF themselves. The helpers at the end map an address in a record to a local file and
 * list the boxes of an MP4. Nothing is cached or written, so the tests share no changing state and
 * need no order.
 */
using System.Text.Json;
using StbImageSharp;
using Tamsi.Service.Configuration;
using Tamsi.Service.Content;
using Tamsi.TestSupport;
using ZXing;
using ZXing.Common;

namespace Tamsi.Service.Tests.SampleContent;

/// <summary>
/// Validates the sample publication that ships with the service and the streaming assets
/// beside it: records, desk, cloud database, offline marker and media, as a peer reads them.
/// </summary>
public sealed class SamplePublicationTests
{
    private static readonly string s_content = PublicationServerOptions.SampleContentFolder;

    /// <summary>
    /// The query is deferred, so every enumeration reads the files again. Reading is itself a
    /// check, as PageRecord.Read throws on an unknown key.
    /// </summary>
    private static IEnumerable<(string Path, PageRecord Record)> ServiceRecords =>
        Directory.EnumerateFiles(Path.Combine(s_content, "records"), "*.json", SearchOption.AllDirectories)
            .Select(path => (path, PageRecord.Read(File.ReadAllText(path))));

    /// <summary>
    /// The desk file lies in the same folder but has another format, and PageRecord would refuse
    /// its keys.
    /// </summary>
    private static IEnumerable<(string Path, PageRecord Record)> OfflineRecords =>
        Directory.EnumerateFiles(Path.Combine(Repository.Assets, "offline"), "*.json")
            .Where(path => Path.GetFileName(path) != "desk.json")
            .Select(path => (path, PageRecord.Read(File.ReadAllText(path))));

    /// <summary>The offline variant's desk: the pages built into the app.</summary>
    private static DeskFile OfflineDesk =>
        JsonSerializer.Deserialize<DeskFile>(File.ReadAllText(Path.Combine(Repository.Assets, "offline", "desk.json")), PageRecord.ReadOptions)!;

    private static IEnumerable<(string Path, PageRecord Record)> AllRecords => ServiceRecords.Concat(OfflineRecords);

    /// <summary>
    /// A record without a content list contributes no items here; the first test is the one that
    /// demands the list.
    /// </summary>
    private static IEnumerable<ContentItem> AllItems => AllRecords.SelectMany(r => r.Record.ArContent ?? []);

    private static DeskFile Desk => JsonSerializer.Deserialize<DeskFile>(File.ReadAllText(Path.Combine(s_content, "desk.json")), PageRecord.ReadOptions)!;

    /// <summary>
    /// Goes through the service's own reader, so the targets are those the service would work with.
    /// </summary>
    private static IReadOnlyList<CloudTarget> CloudTargets => new CloudTargetDatabase(new ContentFolder(s_content)).Targets;

    [Fact]
    public void EveryRecordReadsAsAPageRecordWithUniqueItemIds()
    {
        var records = AllRecords.ToList();

        Assert.True(records.Count >= 7);
        foreach (var (path, record) in records)
        {
            Assert.True(record.PageWidth > 0 && record.PageHeight > 0, path);
            Assert.NotNull(record.ArContent);
            // Ids have to be unique within one record only; two records may use the same id.
            Assert.Equal(record.ArContent.Count, record.ArContent.Select(i => i.Id).Distinct().Count());
            // The file name is the key to a record. An offline record is named after a device
            // target on the offline desk, a service record after its page number, so 3.json must
            // hold pageNumber 3.
            if (path.Contains("offline"))
                Assert.Contains(Path.GetFileNameWithoutExtension(path), OfflineDesk.Pages.Select(p => p.DeviceTarget));
            else
                Assert.Equal(Path.GetFileNameWithoutExtension(path), record.PageNumber.ToString());
        }
    }

    [Fact]
    public void EveryReferencedMediaFileExists()
    {
        foreach (var (path, record) in AllRecords)
        {
            // Gathers every address of the record first, so that one loop below can resolve them
            // all alike.
            var addresses = new List<string> { record.TrackingImageUrl };
            foreach (var item in record.ArContent ?? [])
            {
                var data = item.ContentData;
                addresses.AddRange([data.ThumbnailUrl, data.StreamingUrl, data.OriginalMp4Url, data.ProgressiveMp4Url, data.ImageUrl]);
                addresses.AddRange((data.Images ?? []).SelectMany(i => new[] { i.ImageUrl, i.ThumbnailUrl, i.MediumUrl, i.LargeThumbnailUrl }));
                // For these items the text names an icon, so it is turned into an address and
                // checked like the others. Other items' text is left alone.
                if (item.ContentType == 3 || (item.ContentType == 2 && data.ShowInPopup))
                    addresses.Add(IconAddress(data.Text));
                if (item.ContentType == 3)
                    Assert.StartsWith("https://", data.LinkUrl);
            }
            // An empty address means that the item has no such file.
            foreach (var address in addresses.Where(a => a.Length > 0))
            {
                var file = LocalFile(address);
                // LocalFile returns null for anything outside the sample, which keeps records from
                // depending on other servers. The message names the record, since one test covers
                // them all.
                Assert.True(file is not null, $"{path}: {address} is not an address of the sample publication");
                Assert.True(File.Exists(file), $"{path}: {address} names a missing file {file}");
            }
        }
    }

    [Fact]
    public void TheRecordsUseEveryContentKindAndTheOddButValidValues()
    {
        var items = AllItems.ToList();
        var records = ServiceRecords.Select(r => r.Record).ToList();

        // Superset asks that the items include kinds 0 to 4 and allows more, which the check for a
        // kind outside that range further down relies on.
        Assert.Superset(new HashSet<int> { 0, 1, 2, 3, 4 }, items.Select(i => i.ContentType).ToHashSet());
        Assert.Contains(items, i => i.ContentType == 0 && !i.ContentData.ShowInPopup);
        Assert.Contains(items, i => i.ContentType == 0 && i.ContentData.ShowInPopup);
        // One clip must have a plain http address, so that form stays represented beside https.
        Assert.Contains(items, i => i.ContentType == 0 && i.ContentData.ProgressiveMp4Url.StartsWith("http://", StringComparison.Ordinal));
        Assert.Contains(items, i => i.ContentType == 2 && !i.ContentData.ShowInPopup);
        Assert.Contains(items, i => i.ContentType == 2 && i.ContentData.ShowInPopup);
        Assert.Contains(items, i => i.ContentType == 3 && !i.ContentData.Text.EndsWith(".png", StringComparison.Ordinal));
        Assert.Contains(items, i => i.ContentType == 3 && i.ContentData.Text.EndsWith(".png", StringComparison.Ordinal));
        Assert.Contains(items, i => i.ContentType == 1 && i.ContentData.Images is { Count: 1 });
        // One item must combine at least six images, five or more of them titled, one untitled and
        // one taller than wide. Separate items that each meet a part don't satisfy it.
        Assert.Contains(items, i => i.ContentType == 1 && i.ContentData.Images is { Count: >= 6 } images
            && images.Count(image => image.Title.Length > 0) >= 5 && images.Any(image => image.Title.Length == 0)
            && images.Any(image => image.ImageHeight > image.ImageWidth));
        Assert.Contains(items, i => i.ContentType is < 0 or > 4);
        // This and the next check look at service records only, while the item checks also accept
        // offline records.
        Assert.Contains(records, r => r.ArContent is { Count: 0 });
        Assert.Contains(records, r => r.DemoOnly);
        Assert.Contains(items, i => i.DemoOnly);
    }

    [Fact]
    public void TheDeskPlacesAtLeastSixPrintedPagesWhoseImagesExist()
    {
        var desk = Desk;

        Assert.True(desk.Pages.Count >= 6);
        // Names must be unique because the database test builds a dictionary keyed by them, which
        // throws on a duplicate.
        Assert.Equal(desk.Pages.Count, desk.Pages.Select(p => p.Name).Distinct().Count());
        foreach (var page in desk.Pages)
        {
            var image = Path.Combine(s_content, page.Image);
            Assert.True(File.Exists(image), $"{page.Name}: {page.Image} is missing");
            using var stream = File.OpenRead(image);
            var info = ImageInfo.FromStream(stream) ?? throw new InvalidDataException($"{page.Image} is not an image");
            // The longer side is measured, so portrait and landscape pages have the same limits in
            // pixels.
            Assert.InRange(Math.Max(info.Width, info.Height), 800, 1400);
            // The picture must have the proportions of the desk page, within 0.02. A page of 0.21
            // by 0.297 has the ratio 1.414: an image of 990 × 1400 passes, one of 1000 × 1440
            // gives 1.44 and fails.
            Assert.Equal(page.Height / page.Width, (double)info.Height / info.Width, 0.02);
        }
    }

    [Fact]
    public void TheDatabasesKnowExactlyThePagesTheyShould()
    {
        var desk = Desk.Pages.ToDictionary(p => p.Name);
        var targets = CloudTargets;
        // Numbers become strings because the cloud metadata holds both values as strings. Only
        // service records count here, not offline ones.
        var records = ServiceRecords.Select(r => (r.Record.PublicationId.ToString(), r.Record.PageNumber.ToString())).ToHashSet();

        Assert.Equal(targets.Count, targets.Select(t => t.TargetId).Distinct().Count());
        var withoutRecord = 0;
        foreach (var target in targets)
        {
            Assert.True(desk.TryGetValue(target.Page, out var page), $"cloud target {target.TargetId} names {target.Page}, which is not on the desk");
            // A page is recognised either through the cloud or on the device, so a cloud target
            // must not point at a page with a device target.
            Assert.Null(page.DeviceTarget);
            var metadata = JsonSerializer.Deserialize<CloudMetadata>(target.Metadata, PageRecord.ReadOptions)!;
            if (!records.Contains((metadata.BrochureId, metadata.PageIndex)))
                withoutRecord++;
        }
        // Exactly one target must lead to a page without a record, so the sample keeps a case
        // where recognition succeeds and the lookup finds nothing. Adding a target means adding
        // its record too.
        Assert.Equal(1, withoutRecord);
        // At least one desk page must be in neither database, as a page that is never recognised.
        Assert.Contains(desk.Values, p => p.DeviceTarget is null && targets.All(t => t.Page != p.Name));

        // The offline variant's desk: every built-in page with its record and picture, the shared desk's built-in page among them.
        var builtIn = OfflineDesk.Pages;
        Assert.True(builtIn.Count >= 2);
        // The inner Single demands exactly one device page on the shared desk; the outer check
        // demands that the offline desk has it too.
        Assert.Contains(Assert.Single(desk.Values, p => p.DeviceTarget is not null).DeviceTarget, builtIn.Select(p => p.DeviceTarget));
        foreach (var page in builtIn)
        {
            Assert.True(File.Exists(Path.Combine(Repository.Assets, "offline", page.DeviceTarget + ".json")));
            Assert.True(File.Exists(Path.Combine(Repository.Assets, "offline", page.DeviceTarget + ".png")));
        }
    }

    [Fact]
    public void OnePrintedPageCarriesAQrCodeWithAnHttpsAddress()
    {
        // Without rotation the code is only looked for as the image stands, so the printed page
        // must carry it upright.
        var reader = new BarcodeReaderGeneric { AutoRotate = false, Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
        var decoded = new List<string>();
        foreach (var page in Desk.Pages)
        {
            // Four channels are forced whatever the file holds, because the RGBA32 source below
            // expects four bytes per pixel.
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(s_content, page.Image)), ColorComponents.RedGreenBlueAlpha);
            var result = reader.Decode(new RGBLuminanceSource(image.Data, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGBA32));
            if (result is not null)
                decoded.Add(result.Text);
        }

        // Pages without a readable code were skipped, so this fails both when no page has one and
        // when two do.
        var text = Assert.Single(decoded);
        Assert.StartsWith("https://", text);
    }

    [Fact]
    public void EveryClipHasItsIndexBeforeItsDataAndTheIntroVideoIsThere()
    {
        var clips = Directory.EnumerateFiles(s_content, "*.mp4", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Repository.Assets, "*.mp4", SearchOption.AllDirectories)).ToList();

        Assert.Contains(clips, c => Path.GetFileName(c) == "tamsi_infoScreen.mp4" && Path.GetDirectoryName(c) == Repository.Assets);
        foreach (var clip in clips)
        {
            var boxes = TopLevelBoxes(clip);
            // With the index (moov) ahead of the media data (mdat), a player can start before the
            // whole file has arrived. IndexOf gives -1 for a missing box, so a clip lacking either
            // one fails as well.
            Assert.True(boxes.IndexOf("moov") is >= 0 and var moov && moov < boxes.IndexOf("mdat"), $"{clip}: boxes {string.Join(",", boxes)}");
        }
    }

    [SkippableFact]
    public void EveryClipIsH264WithAacSound()
    {
        // The test is skipped on a machine without ffprobe.
        var ffprobe = NativeRequirement.RequireProgram("ffprobe", "apt-get install ffmpeg");
        var clips = Directory.EnumerateFiles(s_content, "*.mp4", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Repository.Assets, "*.mp4", SearchOption.AllDirectories));
        foreach (var clip in clips)
        {
            // The arguments go as a list, so a path with spaces needs no quoting. This output
            // format prints one bare codec name per line and stream.
            var start = new System.Diagnostics.ProcessStartInfo(ffprobe, ["-v", "error", "-show_entries", "stream=codec_name", "-of", "csv=p=0", clip])
            {
                RedirectStandardOutput = true,
            };
            using var probe = System.Diagnostics.Process.Start(start)!;
            // Output is read to its end before waiting for the exit; the other way round, a full
            // pipe could block ffprobe while the test waits for it.
            var codecs = probe.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(probe.WaitForExit(10_000));
            // Sorting in descending order puts h264 before aac whichever stream comes first in the
            // file. A third stream or a missing one fails the comparison.
            Assert.Equal(["h264", "aac"], codecs.Order().Reverse());
        }
    }

    [Fact]
    public void TheSampleStaysSmallAndCarriesTheDemoPage()
    {
        var bytes = Directory.EnumerateFiles(s_content, "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Repository.Assets, "*", SearchOption.AllDirectories))
            .Sum(f => new FileInfo(f).Length);

        // The limit of 10 MiB applies to both folders together, every file included.
        Assert.InRange(bytes, 1, 10L * 1024 * 1024);
        // Compares the first five bytes with the PDF signature, so a file merely named .pdf fails.
        Assert.Equal("%PDF-"u8.ToArray(), File.ReadAllBytes(Path.Combine(s_content, "demo", "tamsi-demo.pdf"))[..5]);
    }

    /// <summary>
    /// A text ending in .png is already an address; any other is an icon name. "info" becomes
    /// assets/icons/info.png behind the server placeholder.
    /// </summary>
    private static string IconAddress(string text) =>
        text.EndsWith(".png", StringComparison.Ordinal) ? text : PageRecordStore.ServerUrlPlaceholder + "assets/icons/" + text + ".png";

    // Maps an address of a record to the file it is served from, or null for an outside address.
    private static string? LocalFile(string address)
    {
        // Becomes the path below the server root, whichever of the three server forms the address
        // begins with, and stays null if none matches.
        string? served = null;
        foreach (var prefix in new[] { PageRecordStore.ServerUrlPlaceholder, "https://" + PageRecordStore.ServerHostPlaceholder + "/", "http://" + PageRecordStore.ServerHostPlaceholder + "/" })
        {
            if (address.StartsWith(prefix, StringComparison.Ordinal))
                served = address[prefix.Length..];
        }
        if (served is not null)
        {
            // The first part of the path selects the content folder: media/clip.mp4 becomes
            // clip.mp4 in the media folder.
            foreach (var (path, folder) in new[] { ("media/", ContentFolder.MediaFolder), ("assets/icons/", ContentFolder.IconsFolder), ("pages/", ContentFolder.PagesFolder) })
            {
                if (served.StartsWith(path, StringComparison.Ordinal))
                    return Path.Combine(s_content, folder, served[path.Length..]);
            }
            // An address on the server but under no known path ends here as unresolved and isn't
            // tried as a streaming asset.
            return null;
        }
        const string streamingAssets = "{STREAMING_ASSET_PATH}/";
        return address.StartsWith(streamingAssets, StringComparison.Ordinal) ? Path.Combine(Repository.Assets, address[streamingAssets.Length..]) : null;
    }

    /// <summary>
    /// Walks the file from box to box and returns their four-letter types in file order. Only
    /// headers are read; the contents, including nested boxes, are skipped.
    /// </summary>
    private static List<string> TopLevelBoxes(string path)
    {
        var boxes = new List<string>();
        using var stream = File.OpenRead(path);
        var header = new byte[16];
        while (stream.Position + 8 <= stream.Length)
        {
            var start = stream.Position;
            stream.ReadExactly(header, 0, 8);
            // The size is big-endian and counts the header too, so a first box of 32 bytes puts
            // the next header at position 32.
            long size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header);
            boxes.Add(System.Text.Encoding.ASCII.GetString(header, 4, 4));
            // A size of 1 means that the real size follows the type as a 64-bit number, which is
            // why the buffer has 16 bytes.
            if (size == 1)
            {
                stream.ReadExactly(header, 8, 8);
                size = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(8));
            }
            // Size 0 marks a box that runs to the end of the file, so nothing follows it. Stopping
            // below 8 also keeps a damaged size from looping on the spot or moving backwards.
            if (size < 8)
                break;
            stream.Position = start + size;
        }
        return boxes;
    }
}
