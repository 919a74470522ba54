/*
 * Carries the counts of stored usage reports and lays them out as a plain-text table.
 * SqlReportStore.Summarise fills the record from its queries, and the JSON names on the properties
 * fix the serialized form separately from the C# names. ToText prints the rows in the order the
 * lists hold them, so sorting is left to whoever builds the record. Numbers and times are
 * formatted with the invariant culture, so the text does not vary with the machine's locale.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace Tamsi.Service.Reports;

/// <summary>Counts of the stored usage reports, for people.</summary>
public sealed record ReportSummary(
    [property: JsonPropertyName("total")] long Total,
    [property: JsonPropertyName("devices")] long Devices,
    [property: JsonPropertyName("firstReceived")] DateTimeOffset? FirstReceived,
    [property: JsonPropertyName("lastReceived")] DateTimeOffset? LastReceived,
    [property: JsonPropertyName("byEvent")] IReadOnlyList<ReportSummary.EventCount> ByEvent,
    [property: JsonPropertyName("byContent")] IReadOnlyList<ReportSummary.ContentCount> ByContent)
{
    /// <summary>
    /// Indexed by the stored content type, so the order is part of the data's meaning: 0 gives
    /// "ARVideo", 4 gives "ARCinemagraphVideo". Reordering would relabel reports already kept.
    /// </summary>
    private static readonly string[] s_kindNames = ["ARVideo", "ARGallery", "ARThreeSixtyImage", "ARURLLink", "ARCinemagraphVideo"];

    public sealed record EventCount(
        [property: JsonPropertyName("eventName")] string EventName,
        [property: JsonPropertyName("count")] long Count);

    public sealed record ContentCount(
        [property: JsonPropertyName("publicationId")] int PublicationId,
        [property: JsonPropertyName("pageNumber")] int PageNumber,
        [property: JsonPropertyName("contentType")] int ContentType,
        [property: JsonPropertyName("contentId")] int ContentId,
        [property: JsonPropertyName("eventName")] string EventName,
        [property: JsonPropertyName("count")] long Count);

    /// <summary>The summary as a plain-text table.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        var culture = CultureInfo.InvariantCulture;
        text.Append(culture, $"Usage reports: {Total} from {Devices} device(s)\n");
        // Both times are null when there are no reports, and the line is then left out. "UTC" is
        // literal text and nothing is converted here, so the values must already have a zero
        // offset.
        if (FirstReceived is { } first && LastReceived is { } last)
            text.Append(culture, $"Received between {first:yyyy-MM-dd HH:mm:ss} and {last:yyyy-MM-dd HH:mm:ss} UTC\n");

        text.Append("\nBy event\n");
        if (ByEvent.Count == 0)
            text.Append("  (none)\n");
        foreach (var row in ByEvent)
            text.Append(culture, $"  {row.EventName,-24} {row.Count,6}\n");

        text.Append("\nBy content\n");
        // The heading appears only when rows follow. Its column widths repeat those of the row
        // format below, so change both together; a value wider than its column is not cut but
        // pushes the rest of its row right.
        if (ByContent.Count == 0)
            text.Append("  (none)\n");
        else
            text.Append(culture, $"  {"publication",-11} {"page",5} {"kind",-22} {"item",8} {"event",-10} {"count",6}\n");
        foreach (var row in ByContent)
            text.Append(culture, $"  {row.PublicationId,-11} {row.PageNumber,5} {KindName(row.ContentType),-22} {row.ContentId,8} {row.EventName,-10} {row.Count,6}\n");
        return text.ToString();
    }

    /// <summary>
    /// Keeps the number beside the name so that unlisted types can still be told apart: 1 becomes
    /// "ARGallery (1)", while 7 or a negative value becomes "unknown (7)" or the like instead of
    /// failing on the array index.
    /// </summary>
    private static string KindName(int contentType) =>
        contentType >= 0 && contentType < s_kindNames.Length
            ? $"{s_kindNames[contentType]} ({contentType})"
            : $"unknown ({contentType})";
}
