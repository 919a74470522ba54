namespace Tamsi.Platform.Video;

/// <summary>
/// The settings of a video player, as a template sets them when it makes one.
/// <see cref="Muted"/> and <see cref="Loop"/> apply to each video when it is opened;
/// <see cref="AutoStart"/> opens and plays the start video before the player's first frame.
/// </summary>
public sealed record VideoPlayerSettings(
    bool Muted = false,
    bool Loop = false,
    bool AutoStart = false,
    VideoLocation StartLocation = VideoLocation.AbsolutePathOrUrl,
    string StartPath = "");
