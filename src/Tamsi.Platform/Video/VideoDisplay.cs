using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Video;

/// <summary>
/// Shows the current picture of a video player in the UI, stretched over its rectangle or,
/// with <see cref="PreserveAspect"/>, as large as fits inside it, centred. Draws nothing while
/// there is no player or the player has no picture yet.
/// </summary>
public sealed class VideoDisplay : Graphic
{
    /// <summary>The player whose picture is shown; none shows nothing.</summary>
    public IVideoPlayer? Player { get; set; }

    /// <summary>Keeps the picture's proportions (letterboxed) instead of filling the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether a picture is there to show.</summary>
    public bool HasPicture => Player?.CurrentFrame is not null;

    /// <summary>The part of <paramref name="rect"/> a picture of <paramref name="width"/> × <paramref name="height"/> fills when its proportions are kept.</summary>
    public static Rect FitInside(Rect rect, int width, int height)
    {
        if (width <= 0 || height <= 0 || rect.Width <= 0f || rect.Height <= 0f)
            return rect;
        var scale = MathF.Min(rect.Width / width, rect.Height / height);
        var size = new System.Numerics.Vector2(width * scale, height * scale);
        var centre = rect.Center;
        return new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
    }

    protected internal override void PopulateQuads(QuadBuilder builder, Rect rect, Color color)
    {
        if (Player?.CurrentFrame is not { } frame)
            return;
        var area = PreserveAspect ? FitInside(rect, frame.Width, frame.Height) : rect;
        builder.AddQuad(area, Rect.Unit, frame, color);
    }
}
