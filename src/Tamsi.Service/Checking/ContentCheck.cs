using System.Globalization;
using System.Text.Json;
using Tamsi.App.Content;
using Tamsi.App.Publication;
using Tamsi.App.Recognition;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Platform.Json;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Ui;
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
        return new Checker(content, progress).Check();
    }

    private sealed record Target(string TargetId, string Page, string BrochureId, string PageIndex)
    {
        public string RecordKey => BrochureId + "/" + PageIndex;
    }

    private sealed class Checker
    {
        private readonly ContentFolder _content;
        private readonly PageRecordStore _records;
        private readonly MediaCheck _media;
        private readonly List<string> _folderFindings = [];
        private readonly List<CheckedPage> _pages = [];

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
            var recordKeys = FindRecords();
            var desk = ReadDesk();
            var targets = ReadTargets(desk);
            var reached = new HashSet<string>(StringComparer.Ordinal);
            foreach (var target in targets.Where(t => desk.Any(d => d.Page.Name == t.Page)))
                reached.Add(target.RecordKey);
            var unreached = recordKeys.Where(k => !reached.Contains(k)).Order(StringComparer.Ordinal).ToList();
            var total = desk.Count + unreached.Count;

            foreach (var (deskPage, deskFindings) in desk)
            {
                _progress?.Invoke(_pages.Count + 1, total);
                var page = new CheckedPage(deskPage.Name) { Aspect = deskPage.Height / deskPage.Width };
                page.Findings.AddRange(deskFindings);
                if (deskPage.Texture is not null)
                    page.ImagePath = ImagePathOf(deskPage.Name);
                _pages.Add(page);

                var pageTargets = targets.Where(t => t.Page == deskPage.Name).ToList();
                if (deskPage.DeviceTarget is { } marker)
                    page.Notes.Add($"offline marker '{marker}': its record is built into the app, not checked here");
                else if (pageTargets.Count == 0)
                    page.Findings.Add("no cloud target names this page: the camera never recognises it");

                foreach (var target in pageTargets.Skip(1))
                    page.Notes.Add($"also cloud target {target.TargetId} (record {target.RecordKey})");
                if (pageTargets.FirstOrDefault() is not { } first)
                    continue;
                if (recordKeys.Contains(first.RecordKey))
                {
                    CheckRecord(page, first.BrochureId, first.PageIndex, fromDesk: true);
                }
                else
                {
                    page.Findings.Add($"cloud target {first.TargetId} names publication {first.BrochureId} page {first.PageIndex}, "
                        + "which has no record: the reader sees the alert \"Error\"");
                }
            }

            foreach (var key in unreached)
            {
                _progress?.Invoke(_pages.Count + 1, total);
                var parts = key.Split('/');
                var page = new CheckedPage("record " + key);
                page.Findings.Add("no desk page reaches this record (no cloud target of a desk page names it)");
                _pages.Add(page);
                CheckRecord(page, parts[0], parts[1], fromDesk: false);
            }

            return new ContentCheckReport(_content.Root, _pages, _folderFindings);
        }

        // Every servable record file as "B/P"; files the service cannot serve are findings.
        private HashSet<string> FindRecords()
        {
            var keys = new HashSet<string>(StringComparer.Ordinal);
            var root = _content.PathOf(ContentFolder.RecordsFolder);
            if (!Directory.Exists(root))
            {
                _folderFindings.Add("there is no records/ folder: no page has a record");
                return keys;
            }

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

        // The desk as the desktop program loads it, each page with what is wrong with its entry.
        private List<(DeskPage Page, List<string> Findings)> ReadDesk()
        {
            var path = _content.PathOf(ContentFolder.DeskFile);
            if (!File.Exists(path))
            {
                _folderFindings.Add("there is no desk.json: the simulated desk shows no pages");
                return [];
            }

            if (!DeskFile.TryLoad(path, out var desk, out var error))
            {
                _folderFindings.Add($"desk.json: {error}; the simulated desk is empty");
                return [];
            }

            var entries = ReadDeskEntries(path);
            var pages = new List<(DeskPage, List<string>)>();
            foreach (var page in desk.Pages)
            {
                var findings = new List<string>();
                var image = entries.FirstOrDefault(e => e.Name == page.Name).Image;
                if (page.Texture is null)
                {
                    findings.Add(string.IsNullOrEmpty(image)
                        ? "the desk page has no image: it lies on the desk as blank paper"
                        : $"the desk page's image '{image}' {DeskImageProblem(image)}: it lies on the desk as blank paper");
                }

                pages.Add((page, findings));
            }

            foreach (var (name, _) in entries.Where(e => desk.Pages.All(p => p.Name != e.Name)))
                _folderFindings.Add($"desk page '{name}' is left out of the desk: it needs a name of its own, a positive width and height, finite x, z and turn");
            return pages;
        }

        // Why the desktop leaves a desk page's picture blank, as near as the file tells it.
        private string DeskImageProblem(string image)
        {
            try
            {
                using var file = ContentFile.Open(Path.GetFullPath(Path.Combine(_content.Root, image)));
                return MediaCheck.CheckFile(file, MediaKind.Image) ?? "is outside the desk folder";
            }
            catch (NotARegularFileException e)
            {
                return $"is {e.Kind}, not a regular file";
            }
            catch (FileNotFoundException)
            {
                return "is missing";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return "cannot be read: " + e.Message;
            }
        }

        private static List<(string Name, string? Image)> ReadDeskEntries(string path)
        {
            using var document = JsonDocument.Parse(ContentFile.ReadAllText(path, DeskFile.MaxDeskBytes));
            var entries = new List<(string, string?)>();
            var index = 0;
            foreach (var page in document.RootElement.GetProperty("pages").EnumerateArray())
            {
                var name = Text(page, "name");
                entries.Add((string.IsNullOrEmpty(name) ? $"#{index}" : name, Text(page, "image")));
                index++;
            }

            return entries;
        }

        private string? ImagePathOf(string deskPage)
        {
            var entries = ReadDeskEntries(_content.PathOf(ContentFolder.DeskFile));
            var image = entries.FirstOrDefault(e => e.Name == deskPage).Image;
            return image is null ? null : Path.GetFullPath(Path.Combine(_content.Root, image));
        }

        // The cloud targets whose metadata reads as the app reads it; the others are findings.
        private List<Target> ReadTargets(List<(DeskPage Page, List<string> Findings)> desk)
        {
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
                var findings = desk.FirstOrDefault(d => d.Page.Name == page).Findings ?? _folderFindings;
                if (page.Length > 0 && desk.All(d => d.Page.Name != page))
                    _folderFindings.Add($"cloud target {id} is for page '{page}', which is not on the desk");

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

                if (read is null || string.IsNullOrEmpty(read.BrochureId) || string.IsNullOrEmpty(read.PageIndex))
                {
                    findings.Add($"the metadata of cloud target {id} names no brochureId and pageIndex");
                    continue;
                }

                targets.Add(new Target(id, page, read.BrochureId, read.PageIndex));
            }

            return targets;
        }

        private void CheckRecord(CheckedPage page, string brochure, string pageKey, bool fromDesk)
        {
            page.RecordKey = brochure + "/" + pageKey;
            var outcome = _records.Lookup(brochure, pageKey, demoView: true, MediaCheck.ServiceHost, out var json, out var problem);
            if (outcome != PageLookupOutcome.Found)
            {
                page.Findings.Add(outcome == PageLookupOutcome.Damaged
                    ? $"{problem}: the service answers \"The page record could not be read\""
                    : "the record is missing: the service answers \"Not found\"");
                return;
            }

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

            if (items.Count == 0)
                page.Notes.Add("the record has no items");

            // The page canvas as the page target fits it; items are placed in its units.
            var (canvas, _, _) = VeskarImageTarget.FitCanvas(100f * page.Aspect, 1000f, record.PageWidth, record.PageHeight);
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

        private CheckedItem CheckItem(ArContent content, float canvasWidth, float canvasHeight)
        {
            var data = content.ContentData;
            var kind = (int)content.ContentType;
            var item = new CheckedItem(content.Id, kind, Label(content));
            // Placed even when the app skips it, so the page picture shows where it would have been.
            Place(item, data, canvasWidth, canvasHeight);
            if (kind is < 0 or > 4)
            {
                item.Findings.Add($"unknown content kind {kind}: the app skips the item");
                return item;
            }

            if (content.ContentType is InteractiveContentTypesAr.ARVideo or InteractiveContentTypesAr.ARThreeSixtyImage or InteractiveContentTypesAr.ARURLLink)
            {
                CheckColour(item, "backgroundColor", data.BackgroundColor);
                CheckColour(item, "textColor", data.TextColor);
            }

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
                    if (data.ShowInPopup)
                        _media.Check(item, "the icon", IconUrl(data.Text), MediaKind.Image);
                    break;
                case InteractiveContentTypesAr.ARURLLink:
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
                var which = string.IsNullOrEmpty(image.Title) ? $"image {i + 1}" : $"image {i + 1} ('{image.Title}')";
                _media.Check(item, $"the strip picture of {which}", image.LargeThumbnailUrl, MediaKind.Image);
                _media.Check(item, $"the full-screen picture of {which}", image.MediumUrl, MediaKind.Image);
                if (image.ImageWidth <= 0 || image.ImageHeight <= 0)
                    item.Findings.Add($"{which} has no proportions (imageWidth {image.ImageWidth}, imageHeight {image.ImageHeight})");
            }
        }

        private static void Place(CheckedItem item, ArContentData data, float canvasWidth, float canvasHeight)
        {
            if (!(data.Width > 0) || !(data.HeightByWidth > 0))
            {
                item.Findings.Add($"zero or negative size (width {Number(data.Width)} %, heightByWidth {Number(data.HeightByWidth)} %): the item is invisible");
                return;
            }

            // The same single-precision steps as the page target's placement.
            var left = (float)data.Left / 100f;
            var top = (float)data.Top / 100f;
            var width = (float)data.Width / 100f;
            var height = canvasWidth * width * ((float)data.HeightByWidth / 100f) / canvasHeight;
            item.Placement = (left, top, width, height);
            const float tolerance = 0.0005f;
            if (left < -tolerance || top < -tolerance || left + width > 1f + tolerance || top + height > 1f + tolerance)
            {
                item.Findings.Add($"lies outside the page: from {Number(left * 100)} % to {Number((left + width) * 100)} % across, "
                    + $"{Number(top * 100)} % to {Number((top + height) * 100)} % down");
            }
        }

        private static void CheckColour(CheckedItem item, string field, string colour)
        {
            if (!string.IsNullOrEmpty(colour) && !ColorParser.TryParseHtml(colour, out _))
                item.Findings.Add($"{field} '{colour}' is not a colour (#RGB, #RGBA, #RRGGBB or #RRGGBBAA)");
        }

        private static string IconUrl(string text) =>
            ARUrlLinkContentBehaviour.IconUrl(MediaCheck.ServiceUrl + Endpoints.MediaEndpoints.IconsPath.TrimStart('/'), text);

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
            var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
            var name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
            return name.Length == 0 ? "(none)" : name;
        }

        private static string Number(double value) => value.ToString("0.##", s_culture);

        private static string? Text(JsonElement element, string key) =>
            element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
    }
}
