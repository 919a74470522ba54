using System.Text.Json;
using Tamsi.Service.Content;

namespace Tamsi.Service.Recognition;

/// <summary>
/// The page pictures the desk file names, read without decoding any: each page's name and the
/// real location of its picture inside the content folder. The picture index decodes only the
/// pictures it has no features for, so a desk of 100,000 pages is read in moments.
/// </summary>
public static class DeskPictures
{
    /// <summary>Name and picture file of each desk page that has a picture in the content folder; the first of a repeated name is kept.</summary>
    /// <exception cref="InvalidDataException">The desk file cannot be read or has no "pages" list.</exception>
    public static IReadOnlyDictionary<string, string> Read(ContentFolder content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var path = content.PathOf(ContentFolder.DeskFile);
        var pictures = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return pictures;
        try
        {
            // Opened without blocking and only when it is a regular file: a FIFO never stalls a build.
            using var desk = Tamsi.Platform.Storage.ContentFile.Open(path);
            using var stream = desk.TakeStream();
            using var document = JsonDocument.Parse(stream);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("desk file has no \"pages\" list");
            foreach (var page in pages.EnumerateArray())
            {
                if (page.ValueKind != JsonValueKind.Object
                    || Text(page, "name") is not { Length: > 0 } name
                    || Text(page, "image") is not { Length: > 0 } image
                    || pictures.ContainsKey(name))
                    continue;
                // The same rules as every file the service reads: inside the content folder, no way out by a link.
                if (content.TryOpen("", image, out var file, out _, out _))
                {
                    using (file)
                        pictures[name] = file.RealPath() ?? file.Path;
                }
            }

            return pictures;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("The desk file cannot be read: " + e.Message, e);
        }
    }

    private static string? Text(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
