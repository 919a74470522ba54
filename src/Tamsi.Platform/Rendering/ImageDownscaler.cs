namespace Tamsi.Platform.Rendering;

/// <summary>
/// Shrinks decoded pictures that are larger than the GPU or the memory budget takes by a whole
/// factor k, each output pixel the average of a k × k block. The last block of a row or column
/// may be smaller, so nothing of the picture is cut off: an equirectangular panorama keeps its
/// right edge meeting its left edge.
/// </summary>
public static class ImageDownscaler
{
    /// <summary>The smallest whole factor that brings both sides within <paramref name="maxSide"/>; 1 when they fit or there is no limit (0).</summary>
    public static int FactorFor(int width, int height, int maxSide)
    {
        if (maxSide <= 0)
            return 1;
        var longest = Math.Max(width, height);
        return Math.Max(1, (longest + maxSide - 1) / maxSide);
    }

    /// <summary>
    /// A texture of <paramref name="source"/> (rows top first, <paramref name="channels"/> bytes
    /// a pixel: 1 grey, 2 grey and alpha, 3 RGB, 4 RGBA) shrunk by <paramref name="factor"/>.
    /// </summary>
    public static Texture Shrink(ReadOnlySpan<byte> source, int width, int height, int channels, int factor, string name = "")
    {
        if (channels is < 1 or > 4)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a pixel has 1 to 4 channels");
        if (factor < 1)
            throw new ArgumentOutOfRangeException(nameof(factor), factor, "the factor is at least 1");
        if (source.Length < (long)width * height * channels)
            throw new ArgumentException($"{width} x {height} x {channels} needs more than {source.Length} bytes", nameof(source));

        var outWidth = (width + factor - 1) / factor;
        var outHeight = (height + factor - 1) / factor;
        var texture = new Texture(outWidth, outHeight, name);
        var pixels = texture.Pixels;
        var sums = new int[outWidth * channels];
        for (var outY = 0; outY < outHeight; outY++)
        {
            Array.Clear(sums);
            var y0 = outY * factor;
            var y1 = Math.Min(height, y0 + factor);
            for (var y = y0; y < y1; y++)
            {
                var row = source.Slice(y * width * channels, width * channels);
                for (var x = 0; x < width; x++)
                {
                    var sum = x / factor * channels;
                    var at = x * channels;
                    for (var c = 0; c < channels; c++)
                        sums[sum + c] += row[at + c];
                }
            }

            var rows = y1 - y0;
            for (var outX = 0; outX < outWidth; outX++)
            {
                var count = rows * (Math.Min(width, (outX + 1) * factor) - outX * factor);
                var half = count / 2;
                var sum = outX * channels;
                var o = (outY * outWidth + outX) * 4;
                byte Average(int channel) => (byte)((sums[sum + channel] + half) / count);
                switch (channels)
                {
                    case 1:
                    case 2:
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = Average(0);
                        pixels[o + 3] = channels == 2 ? Average(1) : (byte)255;
                        break;
                    default:
                        pixels[o] = Average(0);
                        pixels[o + 1] = Average(1);
                        pixels[o + 2] = Average(2);
                        pixels[o + 3] = channels == 4 ? Average(3) : (byte)255;
                        break;
                }
            }
        }

        texture.MarkChanged();
        return texture;
    }
}
