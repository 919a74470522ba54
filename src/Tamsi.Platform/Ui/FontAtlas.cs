using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Glyphs of one font at one pixel size, packed in rows into one texture (white, coverage in
/// alpha). Printable ASCII and Latin-1 (the Danish letters among them) are rasterised at once;
/// other characters when first drawn. When the texture is full it doubles in height and the
/// glyphs are packed again.
/// </summary>
internal sealed class FontAtlas
{
    private const int Padding = 1;
    private const int MaxSize = 4096;
    private readonly Font _font;
    private readonly Dictionary<int, FontGlyph> _glyphs = new();
    private readonly List<int> _codePoints = new();
    private int _cursorX;
    private int _cursorY;
    private int _rowHeight;
    private byte[] _coverage = new byte[64 * 64];

    public FontAtlas(Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        Scale = pixelSize / (float)(font.Ascent - font.Descent);
        var side = pixelSize <= 24 ? 256 : pixelSize <= 64 ? 512 : 1024;
        Texture = new Texture(side, side, $"{font.Name} {pixelSize}px");
        for (var c = 32; c < 127; c++)
            Add(c, pack: true);
        for (var c = 160; c < 256; c++)
            Add(c, pack: true);
        Texture.MarkChanged();
    }

    public int PixelSize { get; }

    /// <summary>Font units to atlas pixels.</summary>
    public float Scale { get; }

    public Texture Texture { get; }

    /// <summary>Grows with every added glyph or repack, so text laid out against an older state lays out again.</summary>
    public int Generation { get; private set; }

    public FontGlyph Get(int codePoint)
    {
        if (_glyphs.TryGetValue(codePoint, out var glyph))
            return glyph;
        Add(codePoint, pack: true);
        Texture.MarkChanged();
        return _glyphs[codePoint];
    }

    private void Add(int codePoint, bool pack)
    {
        var index = _font.GlyphIndex(codePoint);
        _font.GlyphBox(index, Scale, out var x0, out var y0, out var x1, out var y1);
        var width = x1 - x0;
        var height = y1 - y0;
        if (!_glyphs.ContainsKey(codePoint))
            _codePoints.Add(codePoint);
        Generation++;
        if (width <= 0 || height <= 0 || !pack)
        {
            _glyphs[codePoint] = new FontGlyph(index, x0, y0, x1, y1, Rect.Zero);
            return;
        }

        if (!TryPlace(width, height, out var x, out var y))
        {
            Grow();
            // Repacking placed this glyph along with the others.
            return;
        }

        _glyphs[codePoint] = new FontGlyph(index, x0, y0, x1, y1, Blit(index, x, y, width, height));
    }

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        if (_cursorX + width + Padding > Texture.Width)
        {
            _cursorX = 0;
            _cursorY += _rowHeight + Padding;
            _rowHeight = 0;
        }

        x = _cursorX;
        y = _cursorY;
        if (y + height > Texture.Height || width > Texture.Width)
            return false;
        _cursorX += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height);
        return true;
    }

    private Rect Blit(int glyph, int x, int y, int width, int height)
    {
        if (_coverage.Length < width * height)
            _coverage = new byte[width * height];
        _font.Rasterise(glyph, Scale, _coverage, width, height);
        var pixels = Texture.Pixels;
        var stride = Texture.Width * 4;
        for (var row = 0; row < height; row++)
        {
            var target = (y + row) * stride + x * 4;
            for (var column = 0; column < width; column++)
            {
                pixels[target++] = 255;
                pixels[target++] = 255;
                pixels[target++] = 255;
                pixels[target++] = _coverage[row * width + column];
            }
        }

        // Rows run top to bottom in the texture, v runs bottom to top.
        var w = (float)Texture.Width;
        var h = (float)Texture.Height;
        return new Rect(x / w, 1f - (y + height) / h, width / w, height / h);
    }

    private void Grow()
    {
        var height = Texture.Height * 2;
        if (height > MaxSize)
            throw new InvalidOperationException($"the glyph atlas of {_font.Name} at {PixelSize} px is full");
        Texture.Resize(Texture.Width, height);
        _cursorX = 0;
        _cursorY = 0;
        _rowHeight = 0;
        var codePoints = _codePoints.ToArray();
        _glyphs.Clear();
        _codePoints.Clear();
        foreach (var codePoint in codePoints)
            Add(codePoint, pack: true);
        Texture.MarkChanged();
    }
}
