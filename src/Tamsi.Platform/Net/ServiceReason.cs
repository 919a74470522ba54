using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tamsi.Platform.Net;

/// <summary>
/// The reason a failed answer gives, as one short line fit for a log or a panel: the message
/// of the service's JSON error body (a JSON string, or an object's "message", "error",
/// "title" or "detail"), the title of an HTML page (a proxy's 502), or the start of plain text.
/// </summary>
public static partial class ServiceReason
{
    /// <summary>Longest reason kept, in characters; the rest is cut with an ellipsis.</summary>
    public const int MaxLength = 200;

    public static string FromBody(string? body)
    {
        if (string.IsNullOrWhiteSpace(body))
            return "";
        var text = JsonMessage(body) ?? HtmlTitle(body) ?? body;
        return OneLine(text);
    }

    /// <summary>"HTTP 502 (Bad Gateway): reason" for a status and the body that came with it.</summary>
    public static string ForStatus(int status, string? body)
    {
        var name = Enum.IsDefined(typeof(HttpStatusCode), status) ? $" ({SplitWords(((HttpStatusCode)status).ToString())})" : "";
        var reason = FromBody(body);
        return reason.Length == 0 ? $"HTTP {status}{name}" : $"HTTP {status}{name}: {reason}";
    }

    private static string? JsonMessage(string body)
    {
        var start = body.AsSpan().TrimStart();
        if (start.Length == 0 || (start[0] != '"' && start[0] != '{'))
            return null;
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.String)
                return root.GetString();
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            foreach (var key in (ReadOnlySpan<string>)["message", "error", "title", "detail"])
            {
                if (root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String)
                    return value.GetString();
            }

            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? HtmlTitle(string body)
    {
        if (body.IndexOf('<') < 0)
            return null;
        // A page's title is near its start; a huge page is not searched to its end.
        if (body.Length > 65536)
            body = body[..65536];
        try
        {
            return HtmlText(body);
        }
        catch (RegexMatchTimeoutException)
        {
            return null;
        }
    }

    private static string HtmlText(string body)
    {
        var title = TitlePattern().Match(body);
        if (title.Success)
            return WebUtility.HtmlDecode(title.Groups[1].Value);
        // No title: the page's text without its tags.
        return WebUtility.HtmlDecode(TagPattern().Replace(body, " "));
    }

    private static string OneLine(string text)
    {
        var line = new StringBuilder(Math.Min(text.Length, MaxLength + 1));
        var space = false;
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = line.Length > 0;
                continue;
            }

            if (space)
                line.Append(' ');
            space = false;
            line.Append(c);
            if (line.Length > MaxLength)
                break;
        }

        if (line.Length <= MaxLength)
            return line.ToString();
        var cut = MaxLength - 1;
        if (char.IsHighSurrogate(line[cut - 1]))
            cut--;
        return line.ToString(0, cut) + "…";
    }

    private static string SplitWords(string name) => WordBoundary().Replace(name, " $1");

    [GeneratedRegex(@"<title[^>]*>(.*?)</title>", RegexOptions.IgnoreCase | RegexOptions.Singleline, matchTimeoutMilliseconds: 200)]
    private static partial Regex TitlePattern();

    [GeneratedRegex(@"<[^>]*>", RegexOptions.None, matchTimeoutMilliseconds: 200)]
    private static partial Regex TagPattern();

    [GeneratedRegex(@"(?<=[a-z])([A-Z])")]
    private static partial Regex WordBoundary();
}
