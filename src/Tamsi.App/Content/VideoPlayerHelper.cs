using Tamsi.Platform.Engine;

namespace Tamsi.App.Content;

/// <summary>Scene-wide video operations for the viewers that cover the page.</summary>
public static class VideoPlayerHelper
{
    /// <summary>
    /// Pauses every video item in the scene, in hierarchy order; the full-screen viewers call it
    /// when they open so no item plays on behind them. Items on pages out of view count too.
    /// </summary>
    public static void PauseAllVideo()
    {
        if (!Engine.HasCurrent)
            return;
        foreach (var video in Engine.Current.FindInScene<ARVideoContentBehaviour>(includeInactive: true))
            video.PauseVideo();
    }
}
