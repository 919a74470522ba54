using Tamsi.Platform.Engine;

namespace Tamsi.App.Shell;

/// <summary>
/// What every full-screen viewer (the video player, the gallery pager, the 360 viewer) does
/// around being open, written once: entering puts its close on the back-action stack, stops the
/// AR tracker (the viewer covers the camera), pauses the inline videos when asked and lets the
/// screen rotate; leaving takes the close off the stack, returns to portrait and restarts the
/// tracker. The tracker and the videos are the engine's <see cref="ITrackerSwitch"/> and
/// <see cref="IInlineVideos"/>, registered by the host.
/// <para>
/// A viewer shows its own content before <see cref="Enter"/> and takes it away after
/// <see cref="Leave"/>: stopping and restarting the tracker loses and finds pages at once, and
/// the items that hear it must see the viewer as it is. Overlays get that order from
/// <see cref="Overlay"/>'s full-screen fades.
/// </para>
/// </summary>
public static class FullScreenMode
{
    /// <param name="engine">The viewer's engine, whose tracker switch and inline videos are used.</param>
    /// <param name="close">The viewer's close operation, run by the back key.</param>
    /// <param name="pauseVideos">Whether the inline videos pause (the gallery and the 360 viewer; the video player shows one of them).</param>
    public static void Enter(Engine engine, Action close, bool pauseVideos)
    {
        ArgumentNullException.ThrowIfNull(engine);
        BackButtonHandler.Add(close);
        TrackerSwitch(engine, "off")?.SwitchOff();
        if (pauseVideos)
            InlineVideos(engine)?.PauseAll();
        RotationSettings.SetAutoRotationMode();
    }

    /// <summary>Undoes <see cref="Enter"/>; paused videos stay paused.</summary>
    public static void Leave(Engine engine, Action close)
    {
        ArgumentNullException.ThrowIfNull(engine);
        BackButtonHandler.Remove(close);
        RotationSettings.SetPortraitMode();
        TrackerSwitch(engine, "on")?.SwitchOn();
    }

    private static ITrackerSwitch? TrackerSwitch(Engine engine, string to)
    {
        var trackerSwitch = engine.Services.TryGet<ITrackerSwitch>();
        if (trackerSwitch is null)
            SystemLog.Warning($"No tracker switch registered to switch the tracker {to}");
        return trackerSwitch;
    }

    private static IInlineVideos? InlineVideos(Engine engine)
    {
        var videos = engine.Services.TryGet<IInlineVideos>();
        if (videos is null)
            SystemLog.Warning("No inline videos registered to pause");
        return videos;
    }
}
