/*
 * Turns the JSON body of a usage report into a UsageReport, or into an error text. Two public
 * entry points share one private routine, and the content variant differs only by passing a
 * publication id and page number, which switches on the check for the content integers. Problems
 * in the body come back as false plus a message. No state is kept between calls.
 */
using System.Text.Json;

namespace Tamsi.Service.Reports;

/// <summary>
/// Checks a usage report body. A report is one JSON object with a non-empty "EventName";
/// the other text fields are optional but must be strings when present, and a content report
/// needs the integers "ContentType" and "ContentId". Keys it does not know are kept in the
/// raw JSON.
/// </summary>
public static class ReportParser
{
    private static readonly string[] s_textFields = ["AppId", "EventName", "EventData", "Platform", "AppVersion"];

    public static bool TryParseEvent(string body, out UsageReport report, out string error) =>
        TryParse(body, publicationId: null, pageNumber: null, out report, out error);

    public static bool TryParseContentEvent(string body, int publicationId, int pageNumber, out UsageReport report, out string error) =>
        TryParse(body, publicationId, pageNumber, out report, out error);

    private static bool TryParse(string body, int? publicationId, int? pageNumber, out UsageReport report, out string error)
    {
        // Stays null on every failing return, so a caller may use it only after true.
        report = null!;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            error = "The report is not valid JSON";
            return false;
        }

        // The document is released on return; the report keeps only copied strings, integers and
        // the body itself.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "The report must be a JSON object";
                return false;
            }

            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var field in s_textFields)
            {
                // Names match case-sensitively, so "appid" counts as absent. A present null is not
                // a string: {"AppId":null} fails the next check.
                if (!root.TryGetProperty(field, out var value))
                    continue;
                if (value.ValueKind != JsonValueKind.String)
                {
                    error = $"\"{field}\" must be a string";
                    return false;
                }
                texts[field] = value.GetString()!;
            }
            if (!texts.TryGetValue("EventName", out var eventName) || eventName.Length == 0)
            {
                error = "\"EventName\" is missing";
                return false;
            }

            int? contentType = null;
            int? contentId = null;
            // The caller's route decides this, not the body: a plain event that carries
            // "ContentId" still leaves both values null, and its keys survive only in the raw
            // JSON.
            if (publicationId is not null)
            {
                if (!TryGetInt(root, "ContentType", out var type) || !TryGetInt(root, "ContentId", out var id))
                {
                    error = "A content report needs the integers \"ContentType\" and \"ContentId\"";
                    return false;
                }
                contentType = type;
                contentId = id;
            }

            report = new UsageReport(
                eventName,
                texts.GetValueOrDefault("EventData", ""),
                texts.GetValueOrDefault("AppId", ""),
                texts.GetValueOrDefault("Platform", ""),
                texts.GetValueOrDefault("AppVersion", ""),
                publicationId,
                pageNumber,
                contentType,
                contentId,
                body);
            error = "";
            return true;
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. "7" in quotes,
    /// 1.5 and 3000000000 (beyond 32 bits) all give false.
    /// </summary>
    private static bool TryGetInt(JsonElement root, string key, out int value)
    {
        value = 0;
        return root.TryGetProperty(key, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }
}
