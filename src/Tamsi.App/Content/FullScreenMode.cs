using Tamsi.App.Recognition;
using Tamsi.App.Shell;

namespace Tamsi.App.Content;

/// <summary>
/// What every full-screen viewer (the video player, the gallery pager, the 360 viewer) does
/// around being open, written once: entering puts its close on the back-action stack, stops the
/// AR tracker (the viewer covers the camera), pauses the inline videos when asked and lets the
/// screen rotate; leaving takes the close off the stack, returns to portrait and restarts the
/// tracker. A viewer shows its own content before <see cref="Enter"/> and takes it away after
/// <see cref="Leave"/>: stopping and restarting the tracker loses and finds pages at once, and
/// the items that hear it must see the viewer as it is.
/// </summary>
public static class FullScreenMode
{
    /// <param name="close">The viewer's close operation, run by the back key.</param>
    /// <param name="pauseVideos">Whether the inline videos pause (the gallery and the 360 viewer; the video player shows one of them).</param>
    public static void Enter(Action close, bool pauseVideos)
    {
        BackButtonHandler.Add(close);
        TrackerUtils.DisableTracker();
        if (pauseVideos)
            VideoPlayerHelper.PauseAllVideo();
        RotationSettings.SetAutoRotationMode();
    }

    /// <summary>Undoes <see cref="Enter"/>; paused videos stay paused.</summary>
    public static void Leave(Action close)
    {
        BackButtonHandler.Remove(close);
        RotationSettings.SetPortraitMode();
        TrackerUtils.EnableTracker();
    }
}
