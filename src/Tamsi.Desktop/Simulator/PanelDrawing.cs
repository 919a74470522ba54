using System.Numerics;
using System.Runtime.InteropServices;
using Color = Raylib_cs.Color;
using Kind = Tamsi.Desktop.Simulator.PanelShape.Kind;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// What the panel draws in one frame, recorded as a list of shapes rather than drawn at once,
/// and compared with the list the panel's picture was last drawn from: a panel that shows the
/// same as before need not be drawn again. Coordinates are window pixels. Recording and
/// comparing allocate nothing once the lists have grown to the panel's size.
/// </summary>
internal sealed class PanelDrawing
{
    private readonly List<PanelShape> _recording = new(256);
    private readonly List<PanelShape> _drawn = new(256);
    private (int Width, int Height, long Textures) _recordingFor;
    private (int Width, int Height, long Textures) _drawnFor = (-1, -1, -1);

    /// <summary>The shapes of the last recording, in drawing order.</summary>
    public ReadOnlySpan<PanelShape> Shapes => CollectionsMarshal.AsSpan(_recording);

    /// <summary>Whether the last recording differs from the one last marked drawn.</summary>
    public bool Changed => _recordingFor != _drawnFor || !Shapes.SequenceEqual(CollectionsMarshal.AsSpan(_drawn));

    /// <summary>
    /// Starts a recording for a window of <paramref name="width"/> × <paramref name="height"/>;
    /// <paramref name="textures"/> stands for the state of the GPU textures the shapes sample
    /// (a texture that gets its mipmaps later looks different under the same id).
    /// </summary>
    public void Begin(int width, int height, long textures)
    {
        _recording.Clear();
        _recordingFor = (width, height, textures);
    }

    /// <summary>The picture now shows the last recording.</summary>
    public void MarkDrawn()
    {
        _drawn.Clear();
        _drawn.AddRange(Shapes);
        _drawnFor = _recordingFor;
    }

    public void Rectangle(int x, int y, int width, int height, Color color) =>
        Add(Kind.Rectangle, new Vector2(x, y), new Vector2(width, height), color);

    public void RoundedRectangle(float x, float y, float width, float height, float roundness, int segments, Color color) =>
        Add(Kind.RoundedRectangle, new Vector2(x, y), new Vector2(width, height), color, size: roundness, detail: segments);

    /// <summary>A null-terminated UTF-8 text; <paramref name="version"/> tells apart texts written into the same buffer.</summary>
    public void Text(byte[] text, int version, bool bold, Vector2 position, float size, Color color) =>
        _recording.Add(new PanelShape(Kind.Text, position, default, default, default, size, bold ? 1 : 0, Pack(color), 0, text, version));

    /// <summary>The whole of texture <paramref name="textureId"/> on the quad with corners top-left, top-right, bottom-right, bottom-left.</summary>
    public void TexturedQuad(uint textureId, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color color) =>
        _recording.Add(new PanelShape(Kind.TexturedQuad, topLeft, topRight, bottomRight, bottomLeft, 0, 0, Pack(color), textureId, null, 0));

    public void Quad(ReadOnlySpan<Vector2> corners, Color color) =>
        _recording.Add(new PanelShape(Kind.Quad, corners[0], corners[1], corners[2], corners[3], 0, 0, Pack(color), 0, null, 0));

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Add(Kind.Line, from, to, color, size: thickness);

    public void Circle(Vector2 centre, float radius, Color color) => Add(Kind.Circle, centre, default, color, size: radius);

    public void CircleOutline(Vector2 centre, float radius, Color color) => Add(Kind.CircleOutline, centre, default, color, size: radius);

    /// <summary>Clips what follows to a rectangle, until <see cref="Unclip"/>.</summary>
    public void Clip(int x, int y, int width, int height) => Add(Kind.Clip, new Vector2(x, y), new Vector2(width, height), default);

    public void Unclip() => Add(Kind.Unclip, default, default, default);

    public static Color Unpack(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private static uint Pack(Color color) => (uint)color.R << 24 | (uint)color.G << 16 | (uint)color.B << 8 | color.A;

    private void Add(Kind kind, Vector2 a, Vector2 b, Color color, float size = 0, int detail = 0) =>
        _recording.Add(new PanelShape(kind, a, b, default, default, size, detail, Pack(color), 0, null, 0));
}
