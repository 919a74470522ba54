using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>A glyph in an atlas: its bitmap box relative to the pen on the baseline (pixels, y down) and its UV rectangle.</summary>
internal readonly record struct FontGlyph(int GlyphIndex, int X0, int Y0, int X1, int Y1, Rect Uv)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}
