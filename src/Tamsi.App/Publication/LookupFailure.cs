using System.Globalization;
using System.Text;
using System.Text.Json;
using Tamsi.App.Shell;
using Tamsi.Platform.Net;

namespace Tamsi.App.Publication;

/// <summary>
/// What the reader is told, and what the log records, when a page lookup brings no page
/// record. The service's own message is shown when it sent one: a JSON string decoded, or
/// a short plain text with its double quotes removed. An HTML page, an empty, long or
/// binary body, and no answer at all become a translated text of what happened.
/// </summary>
public static class LookupFailure
{
    /// <summary>Longest service message shown as sent, in characters; a longer body is not a message.</summary>
    public const int MaxMessageLength = 300;

    /// <summary>The alert's description for a failed request.</summary>
    public static string DescriptionOf(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.IsTimedOut)
            return Translation.GetText(Translation.Text.LookupTimedOut);
        if (request.IsNetworkError)
        {
            // An answer whose body could not be taken (over the size cap) still came from the service.
            return request.StatusCode switch
            {
                0 => Translation.GetText(Translation.Text.LookupNoAnswer),
                >= 400 => ErrorStatusText(request.StatusCode),
                _ => Translation.GetText(Translation.Text.LookupUnreadable),
            };
        }

        return ServiceMessage(request.Text) ?? ErrorStatusText(request.StatusCode);
    }

    /// <summary>The alert's description for a successful answer that held no page record.</summary>
    public static string UnreadableAnswer => Translation.GetText(Translation.Text.LookupUnreadable);

    /// <summary>Why the request failed, for the log: the transport's reason and the start of the body.</summary>
    public static string ReasonOf(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var reason = request.Error.Length > 0 ? request.Error : "no reason given";
        var body = request.Text.Trim();
        if (body.Length == 0)
            return request.IsNetworkError ? reason : reason + ", empty body";
        var start = Clean(body.Length <= 120 ? body : body[..120]).Replace('\n', ' ');
        return body.Length <= 120 ? $"{reason}: {start}" : $"{reason}: {start}… ({body.Length} characters)";
    }

    /// <summary>The message the service sent in <paramref name="body"/>, or null when the body is none.</summary>
    internal static string? ServiceMessage(string body)
    {
        var trimmed = body.Trim();
        if (trimmed.Length == 0 || trimmed[0] == '<' || trimmed.Contains('\uFFFD', StringComparison.Ordinal))
            return null;

        var message = trimmed.Length >= 2 && trimmed[0] == '"' && trimmed[^1] == '"' && TryReadJsonString(trimmed) is { } decoded
            ? decoded
            : trimmed.Replace("\"", "", StringComparison.Ordinal);
        message = Clean(message).Trim();
        return message.Length is > 0 and <= MaxMessageLength ? message : null;
    }

    private static string ErrorStatusText(int status) =>
        string.Format(CultureInfo.InvariantCulture, Translation.GetText(Translation.Text.LookupErrorStatus), status);

    private static string? TryReadJsonString(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<string>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // Line breaks stay (as "\n"); carriage returns and other control characters, which the
    // font draws as boxes, go.
    private static string Clean(string text)
    {
        var clean = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r')
            {
                if (i + 1 >= text.Length || text[i + 1] != '\n')
                    clean.Append('\n');
            }
            else if (c == '\n' || !char.IsControl(c))
            {
                clean.Append(c);
            }
            else
            {
                clean.Append(' ');
            }
        }

        return clean.ToString();
    }
}
