using System.Numerics;
using Raylib_cs;
using Tamsi.Desktop.Rendering;
using Color = Raylib_cs.Color;
using Kind = Tamsi.Desktop.Simulator.PanelShape.Kind;
using Rect = Tamsi.Platform.Engine.Rect;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// The panel's picture, kept in a render target the size of the window so that its shapes
/// land on the same pixels as if drawn on the window: drawn from a <see cref="PanelDrawing"/>
/// only when that changed, and put on the window every frame as one quad. The target stays
/// opaque where the panel is (coverage is added to its alpha, not blended), so the quad
/// copies the panel's colours exactly.
/// </summary>
internal sealed unsafe class PanelPicture : IDisposable
{
    private readonly PanelFont _font;
    private RenderTexture2D _target;
    private int _width;
    private int _height;

    public PanelPicture(PanelFont font)
    {
        _font = font;
    }

    /// <summary>How often the picture was drawn (not merely shown) since it was made.</summary>
    public int Redraws { get; private set; }

    /// <summary>Draws <paramref name="drawing"/>'s shapes into the target, made anew when the window's size changed.</summary>
    public void Redraw(PanelDrawing drawing, int windowWidth, int windowHeight)
    {
        // A window without area (minimised on some systems) has nothing to draw into; the next frame tries again.
        if (windowWidth <= 0 || windowHeight <= 0)
            return;
        EnsureTarget(windowWidth, windowHeight);
        Raylib.BeginTextureMode(_target);
        StraightAlphaBlend.Begin();
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var shape in drawing.Shapes)
            Draw(shape);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        StraightAlphaBlend.End();
        Raylib.EndTextureMode();
        drawing.MarkDrawn();
        Redraws++;
    }

    /// <summary>Puts the part of the picture under <paramref name="area"/> on the window.</summary>
    public void Draw(Rect area)
    {
        if (_width == 0)
            return;
        var x = (int)area.X;
        var y = (int)area.Y;
        var width = (int)area.Width;
        var height = (int)area.Height;
        // The target's rows lie bottom to top: a negative height reads them the window's way up.
        var source = new Rectangle(x, _height - y - height, width, -height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0f, Color.White);
    }

    public void Dispose()
    {
        if (_width == 0)
            return;
        Raylib.UnloadRenderTexture(_target);
        _width = 0;
        _height = 0;
    }

    private void EnsureTarget(int width, int height)
    {
        if (width == _width && height == _height)
            return;
        Dispose();
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        _width = width;
        _height = height;
    }

    private void Draw(in PanelShape shape)
    {
        var color = PanelDrawing.Unpack(shape.Rgba);
        switch (shape.Shape)
        {
            case Kind.Rectangle:
                Raylib.DrawRectangle((int)shape.A.X, (int)shape.A.Y, (int)shape.B.X, (int)shape.B.Y, color);
                break;
            case Kind.RoundedRectangle:
                Raylib.DrawRectangleRounded(new Rectangle(shape.A.X, shape.A.Y, shape.B.X, shape.B.Y), shape.Size, shape.Detail, color);
                break;
            case Kind.Text:
                fixed (byte* text = shape.Text)
                    Raylib.DrawTextEx(shape.Detail == 1 ? _font.Bold : _font.Regular, (sbyte*)text, shape.A, shape.Size, 0f, color);
                break;
            case Kind.TexturedQuad:
                Rlgl.SetTexture(shape.TextureId);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex2f(shape.A.X, shape.A.Y);
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex2f(shape.D.X, shape.D.Y);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex2f(shape.C.X, shape.C.Y);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex2f(shape.B.X, shape.B.Y);
                Rlgl.End();
                Rlgl.SetTexture(0);
                break;
            case Kind.Quad:
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.Vertex2f(shape.A.X, shape.A.Y);
                Rlgl.Vertex2f(shape.B.X, shape.B.Y);
                Rlgl.Vertex2f(shape.C.X, shape.C.Y);
                Rlgl.Vertex2f(shape.D.X, shape.D.Y);
                Rlgl.End();
                Rlgl.SetTexture(0);
                break;
            case Kind.Line:
                Raylib.DrawLineEx(shape.A, shape.B, shape.Size, color);
                break;
            case Kind.Circle:
                Raylib.DrawCircleV(shape.A, shape.Size, color);
                break;
            case Kind.CircleOutline:
                Raylib.DrawCircleLinesV(shape.A, shape.Size, color);
                break;
            case Kind.Clip:
                Raylib.BeginScissorMode((int)shape.A.X, (int)shape.A.Y, (int)shape.B.X, (int)shape.B.Y);
                break;
            case Kind.Unclip:
                Raylib.EndScissorMode();
                break;
        }
    }
}
