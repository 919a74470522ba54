using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Video;

/// <summary>
/// Shows the current picture of a video player in the UI, stretched over its rectangle.
/// Draws nothing while there is no player or the player has no picture yet.
/// </summary>
public sealed class VideoDisplay : Graphic
{
    /// <summary>The player whose picture is shown; none shows nothing.</summary>
    public IVideoPlayer? Player { get; set; }

    /// <summary>Whether a picture is there to show.</summary>
    public bool HasPicture => Player?.CurrentFrame is not null;

    protected internal override void PopulateQuads(QuadBuilder builder, Rect rect, Color color)
    {
        if (Player?.CurrentFrame is { } frame)
            builder.AddQuad(rect, Rect.Unit, frame, color);
    }
}
