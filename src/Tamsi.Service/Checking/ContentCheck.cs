/*
 * Checks a content folder against what a reader would meet and returns the result as a report, or
 * checks one item of a record still being edited. A full run goes through `Check`: it first reads
 * the records, the desk and the cloud targets one after another, then checks the pages in
 * parallel, desk pages first and unreached records after them. What is wrong with the folder as a
 * whole is gathered in one list during the reading; what is wrong with a page or an item travels
 * with that page or item. Both entry points end in the same item check, so an editor and a full
 * run judge an item alike.
 */
using System.Globalization;
using System.Text.Json;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Device;
using Tamsi.Platform.Json;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Ui;
using Tamsi.Records;
using Tamsi.Service.Content;

namespace Tamsi.Service.Checking;

/// <summary>
/// Reads a content folder as the service serves it and the app reads it, and lists page by
/// page what a reader would meet: records that do not read, unknown kinds, items without a
/// size or outside the page, colours that do not parse, media that are missing, of the wrong
/// kind or over the app's limits, addresses that are not http or https, desk pages without
/// records and records without desk pages, cloud targets without usable metadata.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Keeps the decimal point a dot in findings, whatever the machine's language.
    /// </summary>
    private static readonly CultureInfo s_culture = CultureInfo.InvariantCulture;

    /// <summary>Checks the folder; fails only when the folder itself cannot be read.</summary>
    /// <exception cref="DirectoryNotFoundException">There is no such folder.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be read.</exception>
    /// <param name="progress">Told (page, pages) after each page is checked.</param>
    public static ContentCheckReport Run(string folder, Action<int, int>? progress = null)
    {
        var content = new ContentFolder(folder);
        // Listing the folder once fails early, and clearly, when it may not be read.
        _ = Directory.EnumerateFileSystemEntries(content.Root).Any();
        // The checker gathers findings in its own fields, so a run needs a new one.
        return new Checker(content, progress).Check();
    }

    /// <summary>
    /// What the check finds in item <paramref name="index"/> of a record's text as it would
    /// stand in <paramref name="folder"/> (a page <paramref name="pageAspect"/> times as tall as
    /// wide): an editor's findings as the publisher types. Null when the text names no such item.
    /// </summary>
    public static CheckedItem? CheckItem(string folder, string recordJson, int index, float pageAspect)
    {
        // The text comes straight from an editor and still holds the placeholders. They are
        // replaced here so that the media check sees full addresses; a full run instead hands the
        // host to the record lookup.
        var text = recordJson
            .Replace(PageRecordStore.ServerUrlPlaceholder, MediaCheck.ServiceUrl, StringComparison.Ordinal)
            .Replace(PageRecordStore.ServerHostPlaceholder, MediaCheck.ServiceHost, StringComparison.Ordinal);
        ArTrackingImage? record;
        try
        {
            record = PublicationJson.ReadTrackingImage(text);
        }
        catch (JsonReadException)
        {
            // Half-typed JSON is ordinary while someone edits, so it counts as "no such item"
            // rather than as an error.
            return null;
        }

        // The pattern also fails for a null record and for a record without an item list, so one
        // test covers these and an index out of range.
        if (record?.ArContent is not { } items || index < 0 || index >= items.Count)
            return null;
        // Must stay the same call as in `CheckRecord`. Otherwise an item could lie inside the page
        // in the editor and outside it in the full report.
        var (canvas, _, _) = PageLayout.FitCanvas(100f * pageAspect, 1000f, record.PageWidth, record.PageHeight);
        return new Checker(new ContentFolder(folder), progress: null).CheckItem(items[index], canvas.X, canvas.Y);
    }

    /// <summary>
    /// A cloud target whose metadata has been read and names both halves of a record key. `Page` is
    /// empty when the entry names no page, and it may name a page that is not on the desk.
    /// </summary>
    private sealed record Target(string TargetId, string Page, string BrochureId, string PageIndex)
    {
        /// <summary>
        /// Has the same "B/P" form as the keys from `FindRecords`, because the two are compared as
        /// plain text: brochure "12" and page "3" give "12/3".
        /// </summary>
        public string RecordKey => BrochureId + "/" + PageIndex;
    }

    /// <summary>
    /// A desk page before it is checked. `Findings` is filled in two steps: `ReadDesk` creates it
    /// empty, `ReadTargets` adds metadata problems, and `CheckDeskPage` then copies it into the
    /// report, so a finding added after that copy would be lost.
    /// </summary>
    private sealed record DeskEntry(DeskPage Page, string? Image, List<Finding> Findings);

    /// <summary>
    /// Holds the state of one run. In `Check`, the record store and the media check are used by
    /// several threads at once.
    /// </summary>
    private sealed class Checker
    {
        private readonly ContentFolder _content;
        private readonly PageRecordStore _records;
        private readonly MediaCheck _media;
        /// <summary>
        /// A plain list without a lock: it may be added to only while the folder is being read,
        /// before the parallel loop starts.
        /// </summary>
        private readonly List<Finding> _folderFindings = [];

        /// <summary>
        /// Null when nobody wants to be told.
        /// </summary>
        private readonly Action<int, int>? _progress;

        public Checker(ContentFolder content, Action<int, int>? progress)
        {
            _content = content;
            _progress = progress;
            _records = new PageRecordStore(content);
            _media = new MediaCheck(content);
        }

        public ContentCheckReport Check()
        {
            // The order matters: `ReadTargets` needs the desk to tell which pages exist, and it
            // writes into the desk entries' findings, which the loop below reads.
            var recordKeys = FindRecords();
            var desk = ReadDesk();
            var targets = ReadTargets(desk);
            var onDesk = desk.Select(d => d.Page.Name).ToHashSet(StringComparer.Ordinal);
            // Grouping keeps the order of the file, so the first target in a list is the first in
            // cloud-targets.json; `CheckDeskPage` relies on this to choose the record it shows.
            var targetsByPage = targets.GroupBy(t => t.Page, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
            // Only targets of pages that are on the desk count. A record named solely by a target
            // for an absent page is therefore listed as unreached.
            var reached = targets.Where(t => onDesk.Contains(t.Page)).Select(t => t.RecordKey).ToHashSet(StringComparer.Ordinal);
            // A hash set has no fixed order; sorting gives the same report for the same folder.
            var unreached = recordKeys.Where(k => !reached.Contains(k)).Order(StringComparer.Ordinal).ToList();

            // Pages are checked side by side (decoding pictures is the long part); the report keeps their order.
            var pages = new CheckedPage[desk.Count + unreached.Count];
            // Counts finished pages, not page positions, since pages finish in any order. It is
            // touched only under the lock.
            var done = 0;
            var progressGate = new Lock();
            Parallel.For(0, pages.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
            {
                // Desk pages take the first places and unreached records the rest: with 3 desk
                // pages and 2 unreached records, i = 3 reads `unreached[0]`. An iteration writes
                // only its own slot, so the array needs no lock.
                pages[i] = i < desk.Count
                    ? CheckDeskPage(desk[i], targetsByPage.GetValueOrDefault(desk[i].Page.Name) ?? [], recordKeys)
                    : CheckUnreachedRecord(unreached[i - desk.Count]);
                // Counting and reporting under one lock makes the numbers arrive as 1, 2, 3 and so
                // on, one call at a time, with the last call equal to the total. A slow callback
                // holds up the other threads.
                lock (progressGate)
                    _progress?.Invoke(++done, pages.Length);
            });

            return new ContentCheckReport(_content.Root, pages, _folderFindings);
        }

        /// <summary>
        /// Builds the report of one desk page. The first of `pageTargets` decides which record is
        /// checked; the list may be empty.
        /// </summary>
        private CheckedPage CheckDeskPage(DeskEntry entry, List<Target> pageTargets, HashSet<string> recordKeys)
        {
            var deskPage = entry.Page;
            // Height over width, so a sheet of 210 by 297 gives about 1.414. `CheckRecord` leaves
            // this value alone for desk pages.
            var page = new CheckedPage(deskPage.Name) { Aspect = deskPage.Height / deskPage.Width };
            page.Findings.AddRange(entry.Findings);
            CheckDeskImage(page, entry.Image);

            // A page with an offline marker is not expected to have a cloud target, so the missing
            // one is reported only for pages without a marker.
            if (deskPage.DeviceTarget is { } marker)
                page.Notes.Add($"offline marker '{marker}': its record is built into the app, not checked here");
            else if (pageTargets.Count == 0)
                page.Findings.Add(new Finding("no cloud target names this page: the camera never recognises it", "have no cloud target: the camera never recognises them"));

            // Further targets are only mentioned; their records are not checked as part of this
            // page.
            foreach (var target in pageTargets.Skip(1))
                page.Notes.Add($"also cloud target {target.TargetId} (record {target.RecordKey})");
            if (pageTargets.FirstOrDefault() is not { } first)
                return page;
            // The set holds only keys the service can serve, so a record file with an invalid key
            // counts as missing here.
            if (recordKeys.Contains(first.RecordKey))
            {
                CheckRecord(page, first.BrochureId, first.PageIndex, fromDesk: true);
            }
            else
            {
                // The first text speaks of one page; the second words the same problem for several
                // pages together. Keep both in step when changing either.
                page.Findings.Add(new Finding(
                    $"cloud target {first.TargetId} names publication {first.BrochureId} page {first.PageIndex}, which has no record: the reader sees the alert \"Error\"",
                    "have no record: their cloud target names a page the service does not have, the reader sees the alert \"Error\""));
            }

            return page;
        }

        private CheckedPage CheckUnreachedRecord(string key)
        {
            // Yields exactly two parts: the key was joined from a folder name and a file name, and
            // neither can contain a '/'.
            var parts = key.Split('/');
            var page = new CheckedPage("record " + key);
            page.Findings.Add(new Finding("no desk page reaches this record (no cloud target of a desk page names it)", "are records no desk page reaches (no cloud target of a desk page names them)"));
            // The page starts with A4 proportions, and `fromDesk: false` lets the record's own
            // page size replace them.
            CheckRecord(page, parts[0], parts[1], fromDesk: false);
            return page;
        }

        // The desk page's picture as the desktop reads it: it lies as blank paper when it does not decode.
        private void CheckDeskImage(CheckedPage page, string? image)
        {
            // Covers an entry without an image as well as an empty name.
            if (string.IsNullOrEmpty(image))
            {
                page.Findings.Add("the desk page has no image: it lies on the desk as blank paper");
                return;
            }

            // Resolving the path first turns "a/../../x.png" into the place it really names, so
            // the test below sees through "..".
            var full = Path.GetFullPath(Path.Combine(_content.Root, image));
            // The separator after the root keeps a sibling such as "desk2" from passing for a
            // folder named "desk"; this counts on `Root` having no separator at its end. A rooted
            // path is refused even when it points into the folder.
            if (Path.IsPathRooted(image) || !full.StartsWith(_content.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                page.Findings.Add($"the desk page's image '{image}' lies outside the desk's folder: it lies on the desk as blank paper");
                return;
            }

            // The two results are separate: a picture can have a problem and still decode. It then
            // keeps its path in the report, and the finding leaves out the blank paper.
            var (problem, decodes) = _media.CheckPicture(full);
            if (decodes)
                page.ImagePath = full;
            if (problem is not null)
                page.Findings.Add($"the desk page's image '{image}' {problem}" + (decodes ? "" : ": it lies on the desk as blank paper"));
        }

        // Every servable record file as "B/P"; files the service cannot serve are findings.
        private HashSet<string> FindRecords()
        {
            // Keys differ by case, as in the other lookups of this class.
            var keys = new HashSet<string>(StringComparer.Ordinal);
            var root = _content.PathOf(ContentFolder.RecordsFolder);
            if (!Directory.Exists(root))
            {
                _folderFindings.Add("there is no records/ folder: no page has a record");
                return keys;
            }

            // Looks exactly one level deep: records/12/3.json becomes "12/3", while a file lying
            // directly in records/ is not looked at.
            foreach (var folder in Directory.EnumerateDirectories(root))
            {
                var brochure = Path.GetFileName(folder);
                foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
                {
                    var pageKey = Path.GetFileNameWithoutExtension(file);
                    if (!PageRecordStore.IsValidKey(brochure) || !PageRecordStore.IsValidKey(pageKey))
                        _folderFindings.Add($"records/{brochure}/{Path.GetFileName(file)}: keys are letters, digits, '-', '_' and '.'; the service never serves it");
                    else
                        keys.Add(brochure + "/" + pageKey);
                }
            }

            return keys;
        }

        // The desk as the desktop program reads it, each page with its picture's path and what is wrong with its entry.
        private List<DeskEntry> ReadDesk()
        {
            var path = _content.PathOf(ContentFolder.DeskFile);
            if (!File.Exists(path))
            {
                _folderFindings.Add("there is no desk.json: the simulated desk shows no pages");
                return [];
            }

            // The pictures are checked page by page, side by side, not while the desk is read.
            if (!DeskFile.TryLoad(path, out var desk, out var error, loadImages: false))
            {
                _folderFindings.Add($"desk.json: {error}; the simulated desk is empty");
                return [];
            }

            // The file is read a second time, unfiltered, because the loaded desk no longer shows
            // which entries were dropped.
            var entries = ReadDeskEntries(path);
            // Names may repeat in the raw file, and `ToDictionary` would throw on a repeat; the
            // first entry's image is taken.
            var images = entries.GroupBy(e => e.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First().Image, StringComparer.Ordinal);
            var kept = desk.Pages.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var (name, _) in entries.Where(e => !kept.Contains(e.Name)))
                _folderFindings.Add($"desk page '{name}' is left out of the desk: it needs a name of its own, a positive width and height, finite x, z and turn");
            // Gives each page a findings list of its own, which `ReadTargets` may add to.
            return [.. desk.Pages.Select(page => new DeskEntry(page, images.GetValueOrDefault(page.Name), []))];
        }

        /// <summary>
        /// Call it only after `DeskFile.TryLoad` has accepted the file: broken JSON or a missing
        /// "pages" list throws here and is not caught.
        /// </summary>
        private static List<(string Name, string? Image)> ReadDeskEntries(string path)
        {
            using var document = JsonDocument.Parse(ContentFile.ReadAllText(path, DeskFile.MaxDeskBytes));
            var entries = new List<(string, string?)>();
            var index = 0;
            foreach (var page in document.RootElement.GetProperty("pages").EnumerateArray())
            {
                var name = Text(page, "name");
                // An entry without a name is called by its position counted from zero, so the
                // third one becomes "#2" and can still be named in a finding.
                entries.Add((string.IsNullOrEmpty(name) ? $"#{index}" : name, Text(page, "image")));
                index++;
            }

            return entries;
        }

        // The cloud targets whose metadata reads as the app reads it; the others are findings.
        private List<Target> ReadTargets(List<DeskEntry> desk)
        {
            // Needs page names that differ, since `ToDictionary` throws on a repeat.
            var deskPages = desk.ToDictionary(d => d.Page.Name, StringComparer.Ordinal);
            var path = _content.PathOf(ContentFolder.CloudTargetsFile);
            if (!File.Exists(path))
            {
                _folderFindings.Add("there is no cloud-targets.json: no page is recognised");
                return [];
            }

            string text;
            try
            {
                text = CloudTargetDatabase.ReadText(path);
            }
            catch (InvalidDataException e)
            {
                _folderFindings.Add($"cloud-targets.json: {e.Message}; no page is recognised");
                return [];
            }

            try
            {
                // Run only to learn whether the service accepts the file; the result is dropped.
                // After a refusal the entries are still gone through, so that their own problems
                // are listed too.
                CloudTargetDatabase.Parse(text);
            }
            catch (InvalidDataException e)
            {
                _folderFindings.Add($"cloud-targets.json is refused by the service ({e.Message}): no page is recognised");
            }

            JsonElement list;
            try
            {
                using var document = JsonDocument.Parse(text);
                if (!document.RootElement.TryGetProperty("targets", out var found) || found.ValueKind != JsonValueKind.Array)
                    return [];
                // The clone outlives the document, which is disposed at the end of this block.
                list = found.Clone();
            }
            catch (JsonException)
            {
                return [];
            }

            var targets = new List<Target>();
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var id = Text(entry, "targetId") ?? $"#{index}";
                var page = Text(entry, "page") ?? "";
                index++;
                // A problem belongs to the target's desk page when there is one, and to the folder
                // otherwise.
                var findings = deskPages.GetValueOrDefault(page)?.Findings ?? _folderFindings;
                if (page.Length > 0 && !deskPages.ContainsKey(page))
                    _folderFindings.Add($"cloud target {id} is for page '{page}', which is not on the desk");

                // Metadata may be written as an object or as a string that holds JSON. Both end up
                // as JSON text for the same reader; any other kind, such as a number, counts as
                // none.
                var metadata = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("metadata", out var value)
                    ? value.ValueKind switch
                    {
                        JsonValueKind.Object => value.GetRawText(),
                        JsonValueKind.String => value.GetString(),
                        _ => null,
                    }
                    : null;
                if (metadata is null)
                {
                    findings.Add($"cloud target {id} has no metadata (an object or a string)");
                    continue;
                }

                MetaData? read;
                try
                {
                    read = PublicationJson.ReadMetaData(metadata);
                }
                catch (JsonReadException e)
                {
                    findings.Add($"the metadata of cloud target {id} does not read: {e.Message}");
                    continue;
                }

                // Both parts are needed, since together they form the record's key.
                if (read is null || string.IsNullOrEmpty(read.BrochureId) || string.IsNullOrEmpty(read.PageIndex))
                {
                    findings.Add($"the metadata of cloud target {id} names no brochureId and pageIndex");
                    continue;
                }

                // Added even when its page is empty or not on the desk; `Check` leaves such
                // targets out when it works out which records are reached.
                targets.Add(new Target(id, page, read.BrochureId, read.PageIndex));
            }

            return targets;
        }

        /// <summary>
        /// Checks one record and its items into `page`. It stops at the first problem that leaves
        /// nothing further to look at, so such a page has no items in the report.
        /// </summary>
        private void CheckRecord(CheckedPage page, string brochure, string pageKey, bool fromDesk)
        {
            page.RecordKey = brochure + "/" + pageKey;
            // Looks with the demo view on, so that records shown only there are checked as well.
            var outcome = _records.Lookup(brochure, pageKey, demoView: true, MediaCheck.ServiceHost, out var json, out var problem);
            if (outcome != PageLookupOutcome.Found)
            {
                page.Findings.Add(outcome == PageLookupOutcome.Damaged
                    ? $"{problem}: the service answers \"The page record could not be read\""
                    : "the record is missing: the service answers \"Not found\"");
                return;
            }

            // The record was found just now with the demo view; if it is not found without it, it
            // exists for that view alone.
            page.DemoOnly = _records.Lookup(brochure, pageKey, demoView: false, MediaCheck.ServiceHost, out _) == PageLookupOutcome.NotFound;

            ArTrackingImage? record;
            try
            {
                record = PublicationJson.ReadTrackingImage(json);
            }
            catch (JsonReadException e)
            {
                page.Findings.Add("the record does not read: " + e.Message);
                return;
            }

            if (record is null)
            {
                page.Findings.Add("the record is empty");
                return;
            }

            // A size without proportions is reported, but the check goes on with the aspect the
            // page already has: the desk's or A4.
            var hasProportions = record.PageWidth > 0 && record.PageHeight > 0;
            if (!hasProportions)
                page.Findings.Add($"page size {record.PageWidth} x {record.PageHeight} gives no proportions");
            else if (!fromDesk)
                page.Aspect = (float)record.PageHeight / record.PageWidth;

            if (record.ArContent is not { } items)
            {
                page.Findings.Add("the record has no arContent list: the app places nothing on the page");
                return;
            }

            // The limit only adds a finding; the loop below still checks the items beyond it.
            if (items.Count == 0)
                page.Notes.Add("the record has no items");
            else if (items.Count > PageLayout.MaxItemsPerPage)
                page.Findings.Add($"the record has {items.Count} items: the app lays out the first {PageLayout.MaxItemsPerPage} and skips the rest");

            // The page canvas as the page target fits it; items are placed in its units.
            var (canvas, _, _) = PageLayout.FitCanvas(100f * page.Aspect, 1000f, record.PageWidth, record.PageHeight);
            // Set by the first inline 360 image of the page. Popup ones do not count: after a
            // popup, an inline and another inline image, only the third gets the finding. The rule
            // stands here and not in `CheckItem`, which sees one item at a time.
            var inlineThreeSixtyShown = false;
            foreach (var content in items)
            {
                var item = CheckItem(content, canvas.X, canvas.Y);
                page.Items.Add(item);
                if (content.ContentType == InteractiveContentTypesAr.ARThreeSixtyImage && !content.ContentData.ShowInPopup)
                {
                    if (inlineThreeSixtyShown)
                        item.Findings.Add("a second inline 360 image: the app shows only the first of a page");
                    inlineThreeSixtyShown = true;
                }
            }
        }

        /// <summary>
        /// Checks a single item on a canvas of the given size. `CheckRecord` and the editor's entry
        /// point share it, so it must not depend on the item's neighbours.
        /// </summary>
        internal CheckedItem CheckItem(ArContent content, float canvasWidth, float canvasHeight)
        {
            var data = content.ContentData;
            var kind = (int)content.ContentType;
            var item = new CheckedItem(content.Id, kind, Label(content));
            // Placed even when the app skips it, so the page picture shows where it would have been.
            Place(item, data, canvasWidth, canvasHeight);
            // Without a known kind there is no telling which media fields count, so only the size
            // and place have been checked.
            if (kind is < 0 or > 4)
            {
                item.Findings.Add($"unknown content kind {kind}: the app skips the item");
                return item;
            }

            // The colours of galleries and cinemagraphs are not looked at.
            if (content.ContentType is InteractiveContentTypesAr.ARVideo or InteractiveContentTypesAr.ARThreeSixtyImage or InteractiveContentTypesAr.ARURLLink)
            {
                CheckColour(item, "backgroundColor", data.BackgroundColor);
                CheckColour(item, "textColor", data.TextColor);
            }

            // The kind decides which address field is read: a video plays `ProgressiveMp4Url`, a
            // cinemagraph `OriginalMp4Url`.
            switch (content.ContentType)
            {
                case InteractiveContentTypesAr.ARVideo:
                    _media.Check(item, "the thumbnail", data.ThumbnailUrl, MediaKind.Image, required: false);
                    _media.Check(item, "the video", data.ProgressiveMp4Url, MediaKind.Video);
                    break;
                case InteractiveContentTypesAr.ARCinemagraphVideo:
                    _media.Check(item, "the thumbnail", data.ThumbnailUrl, MediaKind.Image, required: false);
                    _media.Check(item, "the clip", data.OriginalMp4Url, MediaKind.Video);
                    break;
                case InteractiveContentTypesAr.ARGallery:
                    _media.Check(item, "the thumbnail", data.ThumbnailUrl, MediaKind.Image, required: false);
                    CheckGallery(item, data.Images);
                    break;
                case InteractiveContentTypesAr.ARThreeSixtyImage:
                    _media.Check(item, "the 360 image", data.ImageUrl, MediaKind.Image);
                    // An inline 360 image gets no icon check; a link, below, always does.
                    if (data.ShowInPopup)
                        _media.Check(item, "the icon", IconUrl(data.Text), MediaKind.Image);
                    break;
                case InteractiveContentTypesAr.ARURLLink:
                    // The link is only put to the address policy and not passed to the media
                    // check, unlike its icon.
                    if (!UrlPolicy.TryAccept(data.LinkUrl, out _, out var refusal))
                        item.Findings.Add($"the link '{data.LinkUrl}' is not opened: {refusal}");
                    _media.Check(item, "the icon", IconUrl(data.Text), MediaKind.Image);
                    break;
            }

            return item;
        }

        private void CheckGallery(CheckedItem item, List<ImageContent>? images)
        {
            if (images is null || images.Count == 0)
            {
                item.Findings.Add("the gallery has no images");
                return;
            }

            for (var i = 0; i < images.Count; i++)
            {
                var image = images[i];
                // Images are counted from one in findings, with the title when there is one, such
                // as "image 2 ('Harbour')".
                var which = string.IsNullOrEmpty(image.Title) ? $"image {i + 1}" : $"image {i + 1} ('{image.Title}')";
                _media.Check(item, $"the strip picture of {which}", image.LargeThumbnailUrl, MediaKind.Image);
                _media.Check(item, $"the full-screen picture of {which}", image.MediumUrl, MediaKind.Image);
                if (image.ImageWidth <= 0 || image.ImageHeight <= 0)
                    item.Findings.Add($"{which} has no proportions (imageWidth {image.ImageWidth}, imageHeight {image.ImageHeight})");
            }
        }

        /// <summary>
        /// Turns the item's percentages into fractions of the page. `Placement` stays null for an
        /// item without a size, but is set for one that lies outside the page.
        /// </summary>
        private static void Place(CheckedItem item, ArContentData data, float canvasWidth, float canvasHeight)
        {
            // Written as "not greater than zero" so that NaN, which fails any comparison, is
            // caught too.
            if (!(data.Width > 0) || !(data.HeightByWidth > 0))
            {
                item.Findings.Add($"zero or negative size (width {Number(data.Width)} %, heightByWidth {Number(data.HeightByWidth)} %): the item is invisible");
                return;
            }

            // The same single-precision steps as the page target's placement.
            var left = (float)data.Left / 100f;
            var top = (float)data.Top / 100f;
            var width = (float)data.Width / 100f;
            // Height is given relative to the item's own width, so it goes through canvas units.
            // On a canvas of 100 by 200, a width of 50 % and a heightByWidth of 80 % give 100 *
            // 0.5 * 0.8 / 200 = 0.2 of the page's height.
            var height = canvasWidth * width * ((float)data.HeightByWidth / 100f) / canvasHeight;
            item.Placement = (left, top, width, height);
            // Allows 0.05 % of the page for rounding: a right edge at 1.0004 passes, one at 1.001
            // is reported.
            const float tolerance = 0.0005f;
            if (left < -tolerance || top < -tolerance || left + width > 1f + tolerance || top + height > 1f + tolerance)
            {
                // Shown in percent again, as the record has it: left 70 and width 40 read "from 70
                // % to 110 % across".
                item.Findings.Add($"lies outside the page: from {Number(left * 100)} % to {Number((left + width) * 100)} % across, "
                    + $"{Number(top * 100)} % to {Number((top + height) * 100)} % down");
            }
        }

        private static void CheckColour(CheckedItem item, string field, string colour)
        {
            // An empty colour is not a finding; only a text that fails to parse is.
            if (!string.IsNullOrEmpty(colour) && !ColorParser.TryParseHtml(colour, out _))
                item.Findings.Add($"{field} '{colour}' is not a colour (#RGB, #RGBA, #RRGGBB or #RRGGBBAA)");
        }

        /// <summary>
        /// Drops the leading '/' of the icons path, counting on `ServiceUrl` to end with the one
        /// that joins them.
        /// </summary>
        private static string IconUrl(string text) =>
            LinkIcon.Url(MediaCheck.ServiceUrl + Endpoints.MediaEndpoints.IconsPath.TrimStart('/'), text);

        /// <summary>
        /// A gallery is named after its first titled image, such as "gallery of 3: Harbour"; a
        /// missing image list counts as 0.
        /// </summary>
        private static string Label(ArContent content)
        {
            var data = content.ContentData;
            return content.ContentType switch
            {
                InteractiveContentTypesAr.ARVideo => $"video{(data.ShowInPopup ? " (popup)" : "")}: {FileName(data.ProgressiveMp4Url)}",
                InteractiveContentTypesAr.ARGallery => $"gallery of {data.Images?.Count ?? 0}"
                    + (data.Images?.FirstOrDefault(i => !string.IsNullOrEmpty(i.Title)) is { } first ? $": {first.Title}" : ""),
                InteractiveContentTypesAr.ARThreeSixtyImage => $"360 image{(data.ShowInPopup ? " (popup)" : "")}: {FileName(data.ImageUrl)}",
                InteractiveContentTypesAr.ARURLLink => $"link: {data.LinkUrl}",
                InteractiveContentTypesAr.ARCinemagraphVideo => $"cinemagraph: {FileName(data.OriginalMp4Url)}",
                _ => $"kind {(int)content.ContentType}",
            };
        }

        private static string FileName(string url)
        {
            // For an absolute address this leaves out the query; any other text is taken as it
            // stands.
            var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
            // Without a '/' the search gives -1, so the cut starts at 0 and keeps the whole text.
            // "/media/my%20clip.mp4" gives "my clip.mp4"; a path that ends in '/' gives "(none)".
            var name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
            return name.Length == 0 ? "(none)" : name;
        }

        /// <summary>
        /// At most two decimals and no trailing zeros: 33.333 becomes "33.33" and 50 stays "50".
        /// </summary>
        private static string Number(double value) => value.ToString("0.##", s_culture);

        /// <summary>
        /// Null unless the value is a JSON string, so a `targetId` written as a number counts as
        /// missing. The object test comes first because `TryGetProperty` throws on other kinds of
        /// element.
        /// </summary>
        private static string? Text(JsonElement element, string key) =>
            element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
    }
}
