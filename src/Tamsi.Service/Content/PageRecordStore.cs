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
    public PageLookupOutcome Lookup(string publicationKey, string pageKey, bool demoView, string serverHost, out string json)
    {
        json = "";
        if (!IsValidKey(publicationKey) || !IsValidKey(pageKey)
            || !_content.TryResolve(ContentFolder.RecordsFolder, publicationKey + "/" + pageKey + ".json", out var path))
        {
            return PageLookupOutcome.NotFound;
        }

        var text = File.ReadAllText(path)
            .Replace(ServerUrlPlaceholder, "https://" + serverHost + "/", StringComparison.Ordinal)
            .Replace(ServerHostPlaceholder, serverHost, StringComparison.Ordinal);

        if (ParseRecord(text) is not { } record)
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
                if (!IsValidKey(pageKey) || !_content.TryResolve(ContentFolder.RecordsFolder, publicationKey + "/" + pageKey + ".json", out var path))
                    continue;
                if (ParseRecord(File.ReadAllText(path)) is { } record && (demoView || !IsDemoOnly(record)))
                    pages.Add(pageKey);
            }
            if (pages.Count > 0)
                publications.Add(new PublicationEntry(publicationKey, [.. pages.Order(KeyOrder.Instance)]));
        }
        return [.. publications.OrderBy(p => p.BrochureId, KeyOrder.Instance)];
    }

    /// <summary>Keys are single path segments of letters, digits, '-', '_' and '.', not starting with a dot.</summary>
    public static bool IsValidKey(string key) => KeyPattern().IsMatch(key);

    private static JsonObject? ParseRecord(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsDemoOnly(JsonObject node) =>
        node[DemoOnlyKey] is JsonValue value && value.TryGetValue<bool>(out var demoOnly) && demoOnly;

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]{0,63}$")]
    private static partial Regex KeyPattern();
}
