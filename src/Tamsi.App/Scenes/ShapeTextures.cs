using Tamsi.Platform.Rendering;

namespace Tamsi.App.Scenes;

/// <summary>
/// The few shapes the screens draw that plain rectangles cannot give: white shapes on a
/// transparent ground, edges smoothed over one pixel, to be tinted by the graphic's colour.
/// Made once per process on first use; they are only read afterwards.
/// </summary>
internal static class ShapeTextures
{
    private static readonly Lazy<Texture> s_quarterDisc = new(() => Draw(64, 64, "quarter disc", (x, y) => 64f - Length(64f - x, 64f - y)));
    private static readonly Lazy<Texture> s_disc = new(() => Draw(128, 128, "disc", (x, y) => 63f - Length(x - 64f, y - 64f)));
    private static readonly Lazy<Texture> s_roundedSquare = new(() => Draw(128, 128, "rounded square", (x, y) => -RoundedBoxDistance(x - 64f, y - 64f, 63f, 63f, 30f)));
    private static readonly Lazy<Texture> s_buttonTile = new(() => Draw(128, 128, "button tile", (x, y) => -RoundedBoxDistance(x - 64f, y - 64f, 63f, 63f, 16f)));
    private static readonly Lazy<Texture> s_spinnerArc = new(() => DrawArc(128, 56f, 11f));
    private static readonly Lazy<Texture> s_frameCorner = new(() => DrawFrameCorner(128, 12f, 44f));
    private static readonly Lazy<Texture> s_missingPicture = new(DrawMissingPicture);

    /// <summary>The top-left quarter of a disc whose centre is the texture's lower-right corner: a rounded box's corner.</summary>
    public static Texture QuarterDisc => s_quarterDisc.Value;

    public static Texture Disc => s_disc.Value;

    /// <summary>A square with corners rounded to about a quarter of its side.</summary>
    public static Texture RoundedSquare => s_roundedSquare.Value;

    /// <summary>A square with slightly rounded corners, for buttons laid over printed boxes (it covers their corners).</summary>
    public static Texture ButtonTile => s_buttonTile.Value;

    /// <summary>Three quarters of a ring whose stroke fades out towards its tail: a loading indicator to spin.</summary>
    public static Texture SpinnerArc => s_spinnerArc.Value;

    /// <summary>The top-left corner of a viewfinder frame: two strokes meeting in a rounded corner, with round ends.</summary>
    public static Texture FrameCorner => s_frameCorner.Value;

    /// <summary>A picture frame outline with a sun and two hills in it, 4:3: where a picture could not be had.</summary>
    public static Texture MissingPicture => s_missingPicture.Value;

    /// <summary>Fills a texture from a signed distance (pixels, positive inside) at every pixel centre; y counts down from the top row.</summary>
    internal static Texture Draw(int width, int height, string name, Func<float, float, float> inside)
    {
        var texture = new Texture(width, height, name);
        var pixels = texture.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var coverage = Math.Clamp(inside(x + 0.5f, y + 0.5f) + 0.5f, 0f, 1f);
                var i = (y * width + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private static Texture DrawArc(int size, float radius, float stroke)
    {
        var centre = size * 0.5f;
        var texture = Draw(size, size, "spinner arc", (x, y) => stroke * 0.5f - MathF.Abs(Length(x - centre, y - centre) - radius));
        var pixels = texture.Pixels;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // 0 at the head (straight up), growing clockwise; the last quarter is the gap.
                var turn = (MathF.Atan2(x + 0.5f - centre, centre - (y + 0.5f)) / (2f * MathF.PI) + 1f) % 1f;
                var fade = turn > 0.75f ? 0f : 1f - turn / 0.75f * 0.85f;
                var i = (y * size + x) * 4 + 3;
                pixels[i] = (byte)MathF.Round(pixels[i] * fade);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private static Texture DrawFrameCorner(int size, float stroke, float cornerRadius)
    {
        var half = stroke * 0.5f;
        var centre = half + cornerRadius;
        var armEnd = size - half - 1f;
        return Draw(size, size, "frame corner", (x, y) =>
        {
            float distance;
            if (x < centre && y < centre)
                distance = MathF.Abs(Length(x - centre, y - centre) - cornerRadius);
            else if (y < centre)
                distance = x > armEnd ? Length(x - armEnd, y - half) : MathF.Abs(y - half);
            else if (x < centre)
                distance = y > armEnd ? Length(x - half, y - armEnd) : MathF.Abs(x - half);
            else
                distance = float.MaxValue;
            return half - distance;
        });
    }

    private static Texture DrawMissingPicture()
    {
        var texture = Draw(256, 192, "missing picture", (x, y) =>
        {
            var frame = 5f - MathF.Abs(RoundedBoxDistance(x - 128f, y - 96f, 118f, 86f, 18f));
            var sun = 15f - Length(x - 178f, y - 62f);
            // Two hills: the ground below the higher of two bumps, kept inside the frame.
            var hillTop = 150f - MathF.Max(60f * MathF.Exp(-Square((x - 95f) / 42f)), 38f * MathF.Exp(-Square((x - 170f) / 34f)));
            var ground = MathF.Min(y - hillTop, -RoundedBoxDistance(x - 128f, y - 96f, 108f, 76f, 12f));
            return MathF.Max(frame, MathF.Max(sun, ground));
        });

        // Drawn faint: it stands for a picture, it is not one.
        var pixels = texture.Pixels;
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = (byte)(pixels[i] * 2 / 5);
        texture.MarkChanged();
        return texture;
    }

    private static float Square(float value) => value * value;

    /// <summary>Distance from a point (relative to the box's centre) to a box of half size (hx, hy) with rounded corners; negative inside.</summary>
    private static float RoundedBoxDistance(float px, float py, float hx, float hy, float radius)
    {
        var qx = MathF.Abs(px) - hx + radius;
        var qy = MathF.Abs(py) - hy + radius;
        var outside = Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);
}
