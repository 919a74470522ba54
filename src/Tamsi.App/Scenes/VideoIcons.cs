namespace Tamsi.App.Scenes;

/// <summary>The video controls' icons, white on transparent like <see cref="ShapeTextures"/>, made once on first use.</summary>
internal static class VideoIcons
{
    private static readonly Lazy<Platform.Rendering.Texture> s_play = new(() => ShapeTextures.Draw(96, 96, "play icon", PlayTriangle));
    private static readonly Lazy<Platform.Rendering.Texture> s_pause = new(() => ShapeTextures.Draw(96, 96, "pause icon", PauseBars));
    private static readonly Lazy<Platform.Rendering.Texture> s_fullScreen = new(() => ShapeTextures.Draw(96, 96, "full-screen icon", FullScreenCorners));
    private static readonly Lazy<Platform.Rendering.Texture> s_playBadge = new(DrawPlayBadge);
    private static readonly Lazy<Platform.Rendering.Texture> s_close = new(() => ShapeTextures.Draw(96, 96, "close icon", Cross));

    /// <summary>A triangle pointing right, its weight centred in the square.</summary>
    public static Platform.Rendering.Texture Play => s_play.Value;

    /// <summary>The play triangle in white on a dark see-through disc, readable on any picture; drawn untinted.</summary>
    public static Platform.Rendering.Texture PlayBadge => s_playBadge.Value;

    /// <summary>Two upright bars.</summary>
    public static Platform.Rendering.Texture Pause => s_pause.Value;

    /// <summary>Four corner brackets pointing outwards.</summary>
    public static Platform.Rendering.Texture FullScreen => s_fullScreen.Value;

    /// <summary>A diagonal cross.</summary>
    public static Platform.Rendering.Texture Close => s_close.Value;

    // Each shape is a signed distance in pixels (positive inside); y counts down from the top row.
    private static float PlayTriangle(float x, float y)
    {
        // Corners (30, 18), (30, 78), (80, 48): the distance to each edge, the nearest wins.
        var left = x - 30f;
        var upper = EdgeDistance(x, y, 30f, 18f, 80f, 48f);
        var lower = EdgeDistance(x, y, 80f, 48f, 30f, 78f);
        return MathF.Min(left, MathF.Min(upper, lower));
    }

    private static float PauseBars(float x, float y)
    {
        var vertical = 30f - MathF.Abs(y - 48f);
        var bar = 8f - MathF.Min(MathF.Abs(x - 34f), MathF.Abs(x - 62f));
        return MathF.Min(vertical, bar);
    }

    private static float FullScreenCorners(float x, float y)
    {
        // Fold the square onto its top-left quarter: one bracket drawn four times.
        var fx = x < 48f ? x : 96f - x;
        var fy = y < 48f ? y : 96f - y;
        const float stroke = 5f;
        const float start = 14f;
        const float length = 24f;
        var horizontal = MathF.Min(stroke - MathF.Abs(fy - (start + stroke)), MathF.Min(fx - start, start + length - fx));
        var vertical = MathF.Min(stroke - MathF.Abs(fx - (start + stroke)), MathF.Min(fy - start, start + length - fy));
        return MathF.Max(horizontal, vertical);
    }

    private static float Cross(float x, float y)
    {
        var u = x - 48f;
        var v = y - 48f;
        var along = 30f - MathF.Max(MathF.Abs(u), MathF.Abs(v));
        var stroke = 5f - MathF.Min(MathF.Abs(u - v), MathF.Abs(u + v)) / MathF.Sqrt(2f);
        return MathF.Min(along, stroke);
    }

    private static Platform.Rendering.Texture DrawPlayBadge()
    {
        // The disc's alpha and the triangle's coverage from two white shapes, then mixed.
        var disc = ShapeTextures.Disc;
        var triangle = ShapeTextures.Draw(disc.Width, disc.Height, "play badge", (x, y) => PlayTriangle(x * 96f / disc.Width, y * 96f / disc.Height) * disc.Width / 96f);
        var pixels = triangle.Pixels;
        var discPixels = disc.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var glyph = pixels[i + 3] / 255f;
            var ground = discPixels[i + 3] / 255f * 0.6f;
            var alpha = glyph + ground * (1f - glyph);
            var shade = alpha > 0f ? glyph / alpha : 0f;
            var value = (byte)MathF.Round(shade * 255f);
            pixels[i] = value;
            pixels[i + 1] = value;
            pixels[i + 2] = value;
            pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
        }

        triangle.MarkChanged();
        return triangle;
    }

    /// <summary>Distance to the line through (ax, ay) and (bx, by), positive on its right when walking from a to b (y down).</summary>
    private static float EdgeDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        return ((x - ax) * dy - (y - ay) * dx) / MathF.Sqrt(dx * dx + dy * dy) * -1f;
    }
}
