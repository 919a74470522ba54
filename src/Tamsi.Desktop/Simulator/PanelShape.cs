using System.Numerics;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// One thing the panel draws, as <see cref="PanelDrawing"/> records it: what kind of shape,
/// where (up to four points, window pixels), its size, colour, texture or text. Two frames
/// that record equal shapes draw the same pixels. Texts are compared by their buffer and its
/// version, so a reused buffer whose bytes changed counts as another text.
/// </summary>
internal readonly record struct PanelShape(
    PanelShape.Kind Shape,
    Vector2 A,
    Vector2 B,
    Vector2 C,
    Vector2 D,
    float Size,
    int Detail,
    uint Rgba,
    uint TextureId,
    byte[]? Text,
    int TextVersion)
{
    public enum Kind
    {
        /// <summary>A filled rectangle: corner A, size B.</summary>
        Rectangle,

        /// <summary>A rectangle with rounded corners: corner A, size B, roundness Size, Detail segments.</summary>
        RoundedRectangle,

        /// <summary>A line of text at A, Size pixels high, in font Detail (0 regular, 1 bold).</summary>
        Text,

        /// <summary>A quad with corners A B C D (top-left, top-right, bottom-right, bottom-left), textured with the whole of TextureId.</summary>
        TexturedQuad,

        /// <summary>A flat-coloured quad with corners A B C D.</summary>
        Quad,

        /// <summary>A line from A to B, Size pixels thick.</summary>
        Line,

        /// <summary>A filled circle around A, radius Size.</summary>
        Circle,

        /// <summary>A circle's outline around A, radius Size.</summary>
        CircleOutline,

        /// <summary>What follows is clipped to the rectangle at A of size B, until <see cref="Unclip"/>.</summary>
        Clip,

        Unclip,
    }
}
