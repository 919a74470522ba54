using StbImageSharp;

namespace Tamsi.Platform.Rendering;

/// <summary>
/// Decodes PNG and JPEG bytes into textures. The header is read first and images over the
/// pixel limit are refused before any pixel memory is taken: a small file can claim a huge
/// image (a 266 KB PNG can unpack to 256 MB).
/// </summary>
public static class ImageDecoder
{
    /// <summary>Default pixel limit: 16 megapixels.</summary>
    public const long DefaultMaxPixels = 16L * 1024 * 1024;

    /// <summary>
    /// Decodes <paramref name="data"/>; on failure returns false with a short reason in
    /// <paramref name="error"/> ("not an image", "image too large: ..."). An image with a side
    /// over <paramref name="maxSide"/> (0: no limit) is shrunk by the smallest whole factor
    /// that fits, averaging each block of pixels (see <see cref="ImageDownscaler"/>).
    /// </summary>
    public static bool TryDecode(byte[] data, long maxPixels, out Texture? texture, out string error, string name = "", int maxSide = 0)
    {
        texture = null;
        if (data.Length == 0)
        {
            error = "empty image data";
            return false;
        }

        if (!ImageStructure.SegmentsFit(data))
        {
            error = "broken image: a segment runs past the end of the data";
            return false;
        }

        if (ReadHeader(data) is not { } found || found.Width <= 0 || found.Height <= 0)
        {
            error = "not a PNG or JPEG image";
            return false;
        }

        if ((long)found.Width * found.Height > maxPixels)
        {
            error = $"image too large: {found.Width} x {found.Height} is over {maxPixels} pixels";
            return false;
        }

        try
        {
            var factor = ImageDownscaler.FactorFor(found.Width, found.Height, maxSide);
            if (factor > 1)
            {
                // Decoded in the file's own channels (three for a colour JPEG, not four), then
                // averaged down: the full-size picture is held once, only while shrinking.
                var large = ImageResult.FromMemory(data, ColorComponents.Default);
                texture = ImageDownscaler.Shrink(large.Data, large.Width, large.Height, (int)large.Comp, factor, name);
            }
            else
            {
                // The decoder's own buffer becomes the texture's: a copy would be one more large object to collect.
                var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
                texture = new Texture(image.Width, image.Height, image.Data, name);
            }

            error = "";
            return true;
        }
        catch (Exception e) when (IsBrokenData(e))
        {
            error = $"broken image: {e.Message}";
            return false;
        }
    }

    /// <summary>Reads only the size from the header; null when the bytes are not an image.</summary>
    public static (int Width, int Height)? ReadSize(byte[] data)
    {
        if (!ImageStructure.SegmentsFit(data))
            return null;
        return ReadHeader(data) is { } info ? (info.Width, info.Height) : null;
    }

    private static ImageInfo? ReadHeader(byte[] data)
    {
        using var header = new MemoryStream(data, writable: false);
        try
        {
            return ImageInfo.FromStream(header);
        }
        catch (Exception e) when (IsBrokenData(e))
        {
            return null;
        }
    }

    // The parser reports damaged data with whatever exception its code path hits
    // (InvalidOperationException, IOException from seeking before the start, index errors).
    private static bool IsBrokenData(Exception e) => e is not (OutOfMemoryException or StackOverflowException or ThreadAbortException);
}
