using Tamsi.Desktop.Window;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>A screenshot of the program's window, read at points of the phone's screen (pixels from its top-left corner).</summary>
internal sealed class PhoneScreenshot
{
    private readonly Texture _image;
    private readonly WindowLayout _layout;

    private PhoneScreenshot(Texture image, int screenWidth, int screenHeight)
    {
        _image = image;
        _layout = WindowLayout.Compute(image.Width, image.Height, screenWidth, screenHeight);
    }

    public static PhoneScreenshot Load(string folder, string name, int screenWidth = 540, int screenHeight = 960)
    {
        var path = Path.Combine(folder, name);
        Assert.True(File.Exists(path), $"{name} was not saved");
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(path), ImageDecoder.DefaultMaxPixels, out var texture, out var error), error);
        return new PhoneScreenshot(texture!, screenWidth, screenHeight);
    }

    /// <summary>The colour seen at a point of the phone's screen.</summary>
    public Color At(float x, float y)
    {
        var windowX = Math.Clamp((int)(_layout.Phone.X + x * _layout.Scale), 0, _image.Width - 1);
        var windowY = Math.Clamp((int)(_layout.Phone.Y + y * _layout.Scale), 0, _image.Height - 1);
        var offset = (windowY * _image.Width + windowX) * 4;
        var pixels = _image.Pixels;
        return new Color(pixels[offset] / 255f, pixels[offset + 1] / 255f, pixels[offset + 2] / 255f);
    }

    /// <summary>How many points of a grid (every 2 screen pixels) over the area satisfy <paramref name="test"/>.</summary>
    public int Count(Rect area, Func<Color, bool> test)
    {
        var count = 0;
        for (var y = area.Y; y < area.YMax; y += 2)
        {
            for (var x = area.X; x < area.XMax; x += 2)
            {
                if (test(At(x, y)))
                    count++;
            }
        }

        return count;
    }

    /// <summary>Grid points of the area where the two screenshots differ clearly.</summary>
    public int Differences(PhoneScreenshot other, Rect area)
    {
        var count = 0;
        for (var y = area.Y; y < area.YMax; y += 2)
        {
            for (var x = area.X; x < area.XMax; x += 2)
            {
                if (MathF.Abs(Brightness(At(x, y)) - Brightness(other.At(x, y))) > 0.2f)
                    count++;
            }
        }

        return count;
    }

    /// <summary>Grid points of the area where any colour channel differs clearly (a change of hue at one brightness counts).</summary>
    public int ColourDifferences(PhoneScreenshot other, Rect area)
    {
        var count = 0;
        for (var y = area.Y; y < area.YMax; y += 2)
        {
            for (var x = area.X; x < area.XMax; x += 2)
            {
                if (!Near(At(x, y), other.At(x, y), 0.12f))
                    count++;
            }
        }

        return count;
    }

    public static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    public static bool Near(Color expected, Color actual, float tolerance = 0.06f) =>
        MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
}
