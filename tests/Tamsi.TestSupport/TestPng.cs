using Tamsi.Platform.Rendering;

namespace Tamsi.TestSupport;

/// <summary>Small PNG files for image tests, written by the platform's own encoder.</summary>
public static class TestPng
{
    /// <summary>An RGBA PNG of the given pixels (rows top to bottom).</summary>
    public static byte[] Rgba(int width, int height, byte[] rgba) => PngEncoder.Rgba(width, height, rgba);

    /// <summary>An RGBA PNG whose pixel (x, y) has red x, green y, blue 7 and alpha 255.</summary>
    public static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                rgba[i] = (byte)x;
                rgba[i + 1] = (byte)y;
                rgba[i + 2] = 7;
                rgba[i + 3] = 255;
            }
        }

        return Rgba(width, height, rgba);
    }

    /// <summary>An 8-bit grayscale PNG of one shade; written row by row, so a huge one stays small.</summary>
    public static byte[] Gray(int width, int height, byte shade) => PngEncoder.Gray(width, height, shade);

    /// <summary>A valid all-white grayscale PNG; an 8000 × 8000 one is still only a few hundred KB.</summary>
    public static byte[] WhiteGray(int width, int height) => Gray(width, height, 255);
}
