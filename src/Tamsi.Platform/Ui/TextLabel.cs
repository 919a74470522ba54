using System.Numerics;
using System.Text;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Text in a UI rectangle: a TrueType <see cref="Font"/> (the machine's default font unless
/// set), a size in local units (from the lowest descender to the highest ascender), a colour,
/// an alignment, and word wrapping at the rectangle's width. Lines break at "\n"; a word
/// longer than the width breaks between letters. Text that does not fit vertically
/// overflows. Glyphs are rasterised for the size they take on the target, so text stays sharp
/// under a canvas scaler; each glyph is one quad on the font's atlas texture.
/// </summary>
public sealed class TextLabel : Graphic
{
    private static bool s_reportedMissingFont;

    private readonly List<LineSpan> _lines = new();
    private readonly List<PlacedGlyph> _glyphs = new();
    private string _text = "";
    private Font? _font;
    private float _fontSize = 32f;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    // Measurements of the current text and settings; -1 width: none yet.
    private float _measuredWidth = -1f;
    private float _measuredHeight;
    private float _preferredWidth = -1f;
    private Vector2 _laidOutSize;
    private FontAtlas? _laidOutAtlas;
    private int _laidOutGeneration;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>None: <see cref="Ui.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            _font = value;
            Changed();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, float.IsFinite(value) ? Math.Clamp(value, 1f, 1000f) : 32f);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    /// <summary>The width of the widest line, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidth >= 0f)
                return _preferredWidth;
            if (ResolveFont() is not { } font)
                return 0f;
            MeasureLines(font, float.PositiveInfinity);
            var widest = 0f;
            foreach (var line in _lines)
                widest = MathF.Max(widest, line.Width);
            return _preferredWidth = widest;
        }
    }

    /// <summary>The height the text needs when wrapped at <paramref name="width"/>.</summary>
    /// <remarks>Layout asks for it every pass: the last answer is kept until the text, a setting or the width changes.</remarks>
    public float GetPreferredHeight(float width)
    {
        if (width == _measuredWidth)
            return _measuredHeight;
        if (ResolveFont() is not { } font)
            return 0f;
        MeasureLines(font, _wrap ? width : float.PositiveInfinity);
        _measuredWidth = width;
        return _measuredHeight = _lines.Count == 0 ? 0f : (_lines.Count - 1) * LineHeight(font) + _fontSize;
    }

    protected internal override void PopulateQuads(QuadBuilder builder, Rect rect, Color color)
    {
        if (_text.Length == 0 || ResolveFont() is not { } font)
            return;
        var pixelSize = (int)Math.Clamp(MathF.Round(_fontSize * builder.PixelsPerUnit), 4f, 256f);
        var atlas = font.AtlasFor(pixelSize);
        // Glyphs added while laying out may repack the atlas: lay out again on what it became.
        for (var attempt = 0; attempt < 3 && (_dirty || atlas != _laidOutAtlas || rect.Size != _laidOutSize || atlas.Generation != _laidOutGeneration); attempt++)
            Layout(font, atlas, rect.Size);
        var origin = rect.Min;
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var glyph = _glyphs[i];
            builder.AddQuad(new Rect(origin.X + glyph.Local.X, origin.Y + glyph.Local.Y, glyph.Local.Width, glyph.Local.Height), glyph.Uv, atlas.Texture, color);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Changed();
    }

    /// <summary>The glyphs and measurements are stale, and the text's size may have changed for the layout.</summary>
    private void Changed()
    {
        _dirty = true;
        _measuredWidth = -1f;
        _preferredWidth = -1f;
        UiRectangle.MarkLayoutChanged(SceneObject);
    }

    private Font? ResolveFont()
    {
        if (_font is not null)
            return _font;
        try
        {
            return Ui.Font.Default;
        }
        catch (FileNotFoundException e)
        {
            if (!s_reportedMissingFont)
            {
                s_reportedMissingFont = true;
                SystemLog.Error(e.Message);
            }

            return null;
        }
    }

    private float LineHeight(Font font) => (font.Ascent - font.Descent + font.LineGap) * font.ScaleFor(_fontSize) * _lineSpacing;

    /// <summary>Splits the text into lines no wider than <paramref name="maxWidth"/>.</summary>
    private void MeasureLines(Font font, float maxWidth)
    {
        _lines.Clear();
        var scale = font.ScaleFor(_fontSize);
        var text = _text;
        var lineStart = 0;
        var width = 0f;
        var previousGlyph = 0;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used);
            if (rune.Value == '\n')
            {
                _lines.Add(new LineSpan(lineStart, i, width));
                i += used;
                lineStart = i;
                width = 0f;
                previousGlyph = 0;
                lastSpace = -1;
                continue;
            }

            var glyph = font.GlyphIndex(rune.Value);
            var advance = (font.AdvanceOf(glyph) + font.KernBetween(previousGlyph, glyph)) * scale;
            if (width + advance > maxWidth && i > lineStart && rune.Value != ' ')
            {
                if (lastSpace > lineStart)
                {
                    // Break at the last space; the space itself is dropped.
                    _lines.Add(new LineSpan(lineStart, lastSpace, widthAtSpace));
                    i = lastSpace + 1;
                }
                else
                {
                    _lines.Add(new LineSpan(lineStart, i, width));
                }

                lineStart = i;
                width = 0f;
                previousGlyph = 0;
                lastSpace = -1;
                continue;
            }

            if (rune.Value == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }

            width += advance;
            previousGlyph = glyph;
            i += used;
        }

        _lines.Add(new LineSpan(lineStart, text.Length, width));
    }

    private void Layout(Font font, FontAtlas atlas, Vector2 size)
    {
        MeasureLines(font, _wrap ? size.X : float.PositiveInfinity);
        _glyphs.Clear();
        var scale = font.ScaleFor(_fontSize);
        // One atlas pixel in local units.
        var toLocal = _fontSize / atlas.PixelSize;
        var lineHeight = LineHeight(font);
        var blockHeight = (_lines.Count - 1) * lineHeight + _fontSize;
        var vertical = (int)_alignment / 3;
        var horizontal = (int)_alignment % 3;
        var top = vertical switch
        {
            0 => size.Y,
            1 => (size.Y + blockHeight) * 0.5f,
            _ => blockHeight,
        };

        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var baseline = top - font.Ascent * scale - l * lineHeight;
            var pen = horizontal switch
            {
                0 => 0f,
                1 => (size.X - line.Width) * 0.5f,
                _ => size.X - line.Width,
            };
            var previousGlyph = 0;
            var i = line.Start;
            while (i < line.End)
            {
                Rune.DecodeFromUtf16(_text.AsSpan(i), out var rune, out var used);
                i += used;
                var placed = atlas.Get(rune.Value);
                pen += font.KernBetween(previousGlyph, placed.GlyphIndex) * scale;
                if (!placed.IsEmpty)
                {
                    // Bitmap boxes count y downwards from the baseline.
                    var left = pen + placed.X0 * toLocal;
                    var bottom = baseline - placed.Y1 * toLocal;
                    _glyphs.Add(new PlacedGlyph(new Rect(left, bottom, (placed.X1 - placed.X0) * toLocal, (placed.Y1 - placed.Y0) * toLocal), placed.Uv));
                }

                pen += font.AdvanceOf(placed.GlyphIndex) * scale;
                previousGlyph = placed.GlyphIndex;
            }
        }

        _dirty = false;
        _laidOutAtlas = atlas;
        _laidOutSize = size;
        _laidOutGeneration = atlas.Generation;
    }

    private readonly record struct LineSpan(int Start, int End, float Width);

    private readonly record struct PlacedGlyph(Rect Local, Rect Uv);
}
