using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// A texture shown through a UV rectangle. UV (0, 0) is the texture's lower-left corner and
/// (1, 1) its upper-right, so (0, 0, 1, 1) shows it whole and upright; a negative width or
/// height mirrors it.
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>A <see cref="Rendering.Texture"/> or a <see cref="RenderTexture"/>; none draws nothing.</summary>
    public ITexture? Texture { get; set; }

    public Rect UvRect { get; set; } = Rect.Unit;

    /// <summary>Sizes the rectangle to the texture's pixels seen through the UV rectangle (the size delta becomes that size).</summary>
    public void SetNativeSize()
    {
        if (Texture is not { } texture)
            return;
        var rectangle = Rectangle;
        var width = MathF.Round(texture.Width * MathF.Abs(UvRect.Width));
        var height = MathF.Round(texture.Height * MathF.Abs(UvRect.Height));
        rectangle.SetAnchors(rectangle.AnchorMin, rectangle.AnchorMin);
        rectangle.SizeDelta = new Vector2(width, height);
    }

    protected internal override void PopulateQuads(QuadBuilder builder, Rect rect, Color color)
    {
        if (Texture is null or RenderTexture { IsReleased: true } or Rendering.Texture { IsReleased: true })
            return;
        builder.AddQuad(rect, UvRect, Texture, color);
    }
}
