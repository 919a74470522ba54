using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Writes one line of text straight into a texture's pixels, on the CPU, for pictures that
/// are files rather than screens (the content check's page pictures).
/// </summary>
public static class TextStamp
{
    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="pixelSize"/>.</summary>
    public static int Measure(Font font, string text, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(font);
        var scale = font.ScaleFor(pixelSize);
        var advance = 0f;
        var previous = 0;
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            var glyph = font.GlyphIndex(rune.Value);
            advance += (font.KernBetween(previous, glyph) + font.AdvanceOf(glyph)) * scale;
            previous = glyph;
        }

        return (int)MathF.Ceiling(advance);
    }

    /// <summary>
    /// Blends <paramref name="text"/> in <paramref name="color"/> into <paramref name="target"/>
    /// with the top of the line at (<paramref name="left"/>, <paramref name="top"/>); glyphs
    /// outside the texture are clipped.
    /// </summary>
    public static void Draw(Texture target, Font font, string text, int pixelSize, int left, int top, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(font);
        var scale = font.ScaleFor(pixelSize);
        var baseline = top + (int)MathF.Round(font.Ascent * scale);
        var pen = (float)left;
        var previous = 0;
        var coverage = Array.Empty<byte>();
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            var glyph = font.GlyphIndex(rune.Value);
            pen += font.KernBetween(previous, glyph) * scale;
            font.GlyphBox(glyph, scale, out var x0, out var y0, out var x1, out var y1);
            int width = x1 - x0, height = y1 - y0;
            if (width > 0 && height > 0)
            {
                if (coverage.Length < width * height)
                    coverage = new byte[width * height];
                Array.Clear(coverage, 0, width * height);
                font.Rasterise(glyph, scale, coverage, width, height);
                Blend(target, coverage, width, height, (int)MathF.Round(pen) + x0, baseline + y0, color);
            }

            pen += font.AdvanceOf(glyph) * scale;
            previous = glyph;
        }

        target.MarkChanged();
    }

    private static void Blend(Texture target, byte[] coverage, int width, int height, int left, int top, Color color)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                target.Blend(left + x, top + y, color, coverage[y * width + x] / 255f);
        }
    }
}
