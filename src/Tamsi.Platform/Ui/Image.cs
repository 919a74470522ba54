using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// A rectangle filled with a colour, or with a texture tinted by the colour. With
/// <see cref="PreserveAspect"/> the texture keeps its proportions and is centred in the rectangle.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>None: a solid colour.</summary>
    public ITexture? Texture { get; set; }

    public bool PreserveAspect { get; set; }

    protected internal override void PopulateQuads(QuadBuilder builder, Rect rect, Color color)
    {
        if (PreserveAspect && Texture is { Width: > 0, Height: > 0 } texture && rect.Width > 0f && rect.Height > 0f)
            rect = FitAspect(rect, (float)texture.Width / texture.Height);
        builder.AddQuad(rect, Rect.Unit, Texture, color);
    }

    /// <summary>The largest rectangle of the given width-to-height ratio centred in <paramref name="rect"/>.</summary>
    internal static Rect FitAspect(Rect rect, float aspect)
    {
        var width = rect.Width;
        var height = width / aspect;
        if (height > rect.Height)
        {
            height = rect.Height;
            width = height * aspect;
        }

        var centre = rect.Center;
        return new Rect(centre.X - width * 0.5f, centre.Y - height * 0.5f, width, height);
    }
}
