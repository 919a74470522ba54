using System.Globalization;

namespace Tamsi.Records;

/// <summary>The address of the icon a link item shows, built from the item's text.</summary>
public static class LinkIcon
{
    /// <summary>
    /// The item's text when it ends in ".png" (a complete address), otherwise
    /// <paramref name="iconBaseUrl"/>, the text as an icon name and ".png". The name is escaped
    /// as one path segment, so a name cannot reach another resource of the service.
    /// </summary>
    public static string Url(string iconBaseUrl, string? text)
    {
        text ??= "";
        if (text.EndsWith(".png", StringComparison.Ordinal))
            return text;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}.{2}", iconBaseUrl, Uri.EscapeDataString(text), "png");
    }
}
