using Tamsi.Platform.Device;

namespace Tamsi.App.Qr;

/// <summary>
/// Which QR texts are web addresses the reader offers: an absolute http or https address
/// with a host (the scheme in any case), at most <see cref="MaxLength"/> characters, with
/// no spaces or control characters inside. Whitespace around the text is dropped first, as
/// some generators add a line break. Anything else is not offered: a printed code must not
/// open local files or scripts, nor hide a second address behind a line break.
/// </summary>
public static class QrAddress
{
    /// <summary>Longer texts are not offered (browsers and servers commonly stop near here).</summary>
    public const int MaxLength = 2048;

    /// <summary>How much of a code's text goes into a log line.</summary>
    public const int LoggedLength = 200;

    public static bool TryParse(string? text, out Uri? uri)
    {
        uri = null;
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > MaxLength)
            return false;
        foreach (var c in trimmed)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
                return false;
        }

        return UrlPolicy.TryAccept(trimmed, out uri, out _);
    }

    /// <summary>The host name as the link screen shows it: the internationalised form spelled in ASCII, so look-alike letters cannot pass for another host.</summary>
    public static string HostName(Uri uri) => uri.IdnHost;

    /// <summary>The text made safe for one log line: control characters escaped, long texts cut.</summary>
    public static string ForLog(string text)
    {
        var shortened = text.Length <= LoggedLength ? text : text[..LoggedLength] + $"… ({text.Length} characters)";
        var builder = new System.Text.StringBuilder(shortened.Length);
        foreach (var c in shortened)
        {
            if (char.IsControl(c))
                builder.Append(@"\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else
                builder.Append(c);
        }

        return builder.ToString();
    }
}
