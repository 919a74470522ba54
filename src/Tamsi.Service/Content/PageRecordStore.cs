using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tamsi.Service.Content;

/// <summary>
/// The page records of the content folder, one file per page at
/// records/{publication key}/{page key}.json. Files are read on every lookup, so a publisher's
/// edits show at once. A record may hold placeholders for the server's own address, and
/// it or its items may be marked demo-only with "demoOnly": true.
/// </summary>
public sealed partial class PageRecordStore
{
    /// <summary>Replaced by the server's root address, e.g. "https://127.0.0.1:5001/".</summary>
    public const string ServerUrlPlaceholder = "{SERVER_URL}";

    /// <summary>Replaced by the server's host and port, e.g. "127.0.0.1:5001".</summary>
    public const string ServerHostPlaceholder = "{SERVER_HOST}";

    public const string DemoOnlyKey = "demoOnly";

    private static readonly JsonSerializerOptions s_writeOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The largest record read; a page's record is a few kilobytes.</summary>
    public const long MaxRecordBytes = 8 * 1024 * 1024;

    private readonly ContentFolder _content;

    public PageRecordStore(ContentFolder content)
    {
        _content = content;
    }

    /// <summary>
    /// Looks up a page record and returns the JSON to serve: placeholders filled, demo-only
    /// items dropped unless <paramref name="demoView"/> is set, the demo marks removed.
    /// A demo-only page is not found outside demo view.
    /// </summary>
    public PageLookupOutcome Lookup(string publicationKey, string pageKey, bool demoView, string serverHost, out string json) =>
        Lookup(publicationKey, pageKey, demoView, serverHost, out json, out _);

    /// <summary>As <see cref="Lookup(string, string, bool, string, out string)"/>; <paramref name="problem"/> says why a record is not found or damaged.</summary>
    public PageLookupOutcome Lookup(string publicationKey, string pageKey, bool demoView, string serverHost, out string json, out string problem)
    {
        json = "";
        problem = "";
        if (!IsValidKey(publicationKey) || !IsValidKey(pageKey))
            return PageLookupOutcome.NotFound;
        var text = ReadRecordText(publicationKey, pageKey, out var refusal, out problem);
        if (text is null)
            return refusal is ContentRefusal.Missing or ContentRefusal.BadPath ? PageLookupOutcome.NotFound : PageLookupOutcome.Damaged;

        text = text
            .Replace(ServerUrlPlaceholder, "https://" + serverHost + "/", StringComparison.Ordinal)
            .Replace(ServerHostPlaceholder, serverHost, StringComparison.Ordinal);

        if (ParseRecord(text, out problem) is not { } record)
            return PageLookupOutcome.Damaged;
        if (IsDemoOnly(record) && !demoView)
            return PageLookupOutcome.NotFound;

        record.Remove(DemoOnlyKey);
        if (record["arContent"] is JsonArray items)
        {
            for (var i = items.Count - 1; i >= 0; i--)
            {
                if (items[i] is not JsonObject item)
                    continue;
                if (IsDemoOnly(item) && !demoView)
                    items.RemoveAt(i);
                else
                    item.Remove(DemoOnlyKey);
            }
        }
        json = record.ToJsonString(s_writeOptions);
        return PageLookupOutcome.Found;
    }

    /// <summary>The publications served and their page keys, demo-only pages only in demo view.</summary>
    public IReadOnlyList<PublicationEntry> ListPublications(bool demoView)
    {
        var recordsRoot = _content.PathOf(ContentFolder.RecordsFolder);
        if (!Directory.Exists(recordsRoot))
            return [];

        var publications = new List<PublicationEntry>();
        foreach (var folder in Directory.EnumerateDirectories(recordsRoot))
        {
            var publicationKey = Path.GetFileName(folder);
            if (!IsValidKey(publicationKey))
                continue;
            var pages = new List<string>();
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
            {
                var pageKey = Path.GetFileNameWithoutExtension(file);
                if (!IsValidKey(pageKey) || ReadRecordText(publicationKey, pageKey, out _, out _) is not { } text)
                    continue;
                // A record that does not read is left out here; its own lookup says why.
                if (ParseRecord(text, out _) is { } record && (demoView || !IsDemoOnly(record)))
                    pages.Add(pageKey);
            }
            if (pages.Count > 0)
                publications.Add(new PublicationEntry(publicationKey, [.. pages.Order(KeyOrder.Instance)]));
        }
        return [.. publications.OrderBy(p => p.BrochureId, KeyOrder.Instance)];
    }

    /// <summary>Keys are single path segments of letters, digits, '-', '_' and '.', not starting with a dot.</summary>
    public static bool IsValidKey(string key) => KeyPattern().IsMatch(key);

    // The record's text read from the one handle the content folder checked; null with the reason otherwise.
    private string? ReadRecordText(string publicationKey, string pageKey, out ContentRefusal refusal, out string problem)
    {
        problem = "";
        if (!_content.TryOpen(ContentFolder.RecordsFolder, publicationKey + "/" + pageKey + ".json", out var file, out refusal, out var detail))
        {
            problem = refusal switch
            {
                ContentRefusal.NotRegularFile => $"the record is {detail}, not a regular file",
                ContentRefusal.Unreadable => "the record cannot be read: " + detail,
                ContentRefusal.OutsideFolder => "the record is a link to a file outside the content folder",
                ContentRefusal.LinkLoop => "the record is a link that leads to itself",
                ContentRefusal.Private => "the record is one of the service's private files",
                _ => "",
            };
            return null;
        }

        using (file)
        {
            try
            {
                return file.ReadAllText(MaxRecordBytes);
            }
            catch (IOException e)
            {
                (refusal, problem) = (ContentRefusal.Unreadable, "the record cannot be read: " + e.Message);
                return null;
            }
        }
    }

    // A repeated key is refused rather than one of its values picked: the app would read another.
    private static JsonObject? ParseRecord(string text, out string problem)
    {
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 64 });
            problem = document.RootElement.ValueKind == JsonValueKind.Object ? "" : "the record is not a JSON object";
            return problem.Length == 0 ? JsonObject.Create(document.RootElement.Clone()) : null;
        }
        catch (JsonException e)
        {
            problem = "the record is not valid JSON: " + e.Message.TrimEnd('.', ' ');
            return null;
        }
    }

    private static bool IsDemoOnly(JsonObject node) =>
        node[DemoOnlyKey] is JsonValue value && value.TryGetValue<bool>(out var demoOnly) && demoOnly;

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,63}$")]
    private static partial Regex KeyPattern();
}
