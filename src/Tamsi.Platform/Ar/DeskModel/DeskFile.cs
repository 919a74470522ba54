using System.Text.Json;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Storage;

namespace Tamsi.Platform.Ar.DeskModel;

/// <summary>
/// Reads a publication's desk file ("desk.json"): its pages with image, size in metres,
/// centre and turn on the desk, and the device-database name of offline markers. A page that
/// cannot be used (no name, a bad size, a repeated name) is left out with a warning; a page
/// whose image is missing or broken lies on the desk as blank paper, also with a warning.
/// </summary>
public static class DeskFile
{
    public const string FileName = "desk.json";

    /// <summary>The largest desk file read; it lists a few pages.</summary>
    public const long MaxDeskBytes = 16L * 1024 * 1024;

    /// <summary>The largest page picture read; the pixel limit refuses larger pictures anyway.</summary>
    public const long MaxImageBytes = 128L * 1024 * 1024;

    /// <summary>Reads the desk file; on failure returns false with a reason in <paramref name="error"/>.</summary>
    /// <param name="loadImages">False to leave every page blank without reading its image, for a caller that reads them itself.</param>
    public static bool TryLoad(string path, out Desk desk, out string error, long maxImagePixels = ImageDecoder.DefaultMaxPixels, bool loadImages = true)
    {
        desk = Desk.Empty;
        string text;
        try
        {
            text = ContentFile.ReadAllText(path, MaxDeskBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read desk file '{path}': {e.Message}";
            return false;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return TryParse(text, folder, out desk, out error, maxImagePixels, loadImages);
    }

    /// <summary>Reads desk JSON whose image paths are relative to <paramref name="folder"/>.</summary>
    public static bool TryParse(string json, string folder, out Desk desk, out string error, long maxImagePixels = ImageDecoder.DefaultMaxPixels, bool loadImages = true)
    {
        desk = Desk.Empty;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            error = $"desk file is not valid JSON: {e.Message}";
            return false;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("pages", out var pagesElement)
                || pagesElement.ValueKind != JsonValueKind.Array)
            {
                error = "desk file has no \"pages\" list";
                return false;
            }

            var placed = new List<Placement>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var element in pagesElement.EnumerateArray())
            {
                if (ReadPlacement(element, index++) is { } page)
                {
                    if (names.Add(page.Name))
                        placed.Add(page);
                    else
                        SystemLog.Warning($"Desk: page '{page.Name}' appears twice; the first is kept");
                }
            }

            // Decoding the pictures is most of the time a desk takes to read: side by side.
            var pages = new DeskPage[placed.Count];
            Parallel.For(0, placed.Count, i =>
            {
                var page = placed[i];
                var (image, texture) = loadImages && maxImagePixels > 0 ? LoadImage(page.Name, page.Image, folder, maxImagePixels) : (PageImage.Blank, null);
                pages[i] = new DeskPage(page.Name, page.Width, page.Height, page.X, page.Z, page.Turn, page.DeviceTarget, image, texture);
            });
            desk = new Desk(pages);
            error = "";
            return true;
        }
    }

    private static Placement? ReadPlacement(JsonElement element, int index)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            SystemLog.Warning($"Desk: page {index} is not an object; left out");
            return null;
        }

        var name = ReadString(element, "name");
        if (string.IsNullOrEmpty(name))
        {
            SystemLog.Warning($"Desk: page {index} has no name; left out");
            return null;
        }

        var width = ReadNumber(element, "width", 0);
        var height = ReadNumber(element, "height", 0);
        var x = ReadNumber(element, "x", 0);
        var z = ReadNumber(element, "z", 0);
        var turn = ReadNumber(element, "turn", 0);
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height)
            || !float.IsFinite(x) || !float.IsFinite(z) || !float.IsFinite(turn))
        {
            SystemLog.Warning($"Desk: page '{name}' needs a positive width and height and finite x, z and turn; left out");
            return null;
        }

        return new Placement(name, width, height, x, z, turn, ReadString(element, "deviceTarget"), ReadString(element, "image"));
    }

    /// <summary>A page as the desk file places it, before its picture is read.</summary>
    private sealed record Placement(string Name, float Width, float Height, float X, float Z, float Turn, string? DeviceTarget, string? Image);

    private static (PageImage Image, Texture? Texture) LoadImage(string pageName, string? relativePath, string folder, long maxImagePixels)
    {
        if (string.IsNullOrEmpty(relativePath))
        {
            SystemLog.Warning($"Desk: page '{pageName}' has no image; it shows as blank paper");
            return (PageImage.Blank, null);
        }

        // The desk file comes with a publication: its images must lie in the publication's folder.
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(relativePath) || !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            SystemLog.Warning($"Desk: image of page '{pageName}' lies outside the desk folder ('{relativePath}'); it shows as blank paper");
            return (PageImage.Blank, null);
        }

        byte[] data;
        try
        {
            data = ContentFile.ReadAllBytes(full, MaxImageBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SystemLog.Warning($"Desk: cannot read image of page '{pageName}': {e.Message}; it shows as blank paper");
            return (PageImage.Blank, null);
        }

        if (!ImageDecoder.TryDecode(data, maxImagePixels, out var texture, out var error, pageName) || texture is null)
        {
            SystemLog.Warning($"Desk: image of page '{pageName}': {error}; it shows as blank paper");
            return (PageImage.Blank, null);
        }

        // The colour picture is only drawn from here on: the renderer may keep it alone.
        texture.PixelsOnlyForUpload = true;
        return (PageImage.FromTexture(texture), texture);
    }

    private static string? ReadString(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static float ReadNumber(JsonElement element, string key, float fallback)
    {
        if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var number) ? (float)number : float.NaN;
    }
}
