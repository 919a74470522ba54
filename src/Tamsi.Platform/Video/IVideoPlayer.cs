using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Video;

/// <summary>
/// Plays one video at a time and shows it through <see cref="CurrentFrame"/>. Every member is
/// for the UI thread; events are delivered there too, in the video step of the frame loop,
/// never inside the call that caused them.
/// </summary>
public interface IVideoPlayer
{
    /// <summary>Muted setting: whether a video starts muted when it is opened.</summary>
    bool Muted { get; set; }

    /// <summary>Loop setting: whether a video opened from now on starts again at its end.</summary>
    bool Loop { get; set; }

    /// <summary>Auto-start setting: open <see cref="StartPath"/> and play it before the player's first frame.</summary>
    bool AutoStart { get; set; }

    VideoLocation StartLocation { get; set; }

    /// <summary>The start video for <see cref="AutoStart"/>; empty for none.</summary>
    string StartPath { get; set; }

    /// <summary>The address of the open video (a full path or URL); empty when none is open.</summary>
    string VideoAddress { get; }

    /// <summary>The open video reported an error: it will not play.</summary>
    bool HasFailed { get; }

    /// <summary>Control of the open video; null while none is open.</summary>
    IPlaybackControl? Control { get; }

    /// <summary>Facts about the open video; null while none is open.</summary>
    IMediaInformation? Info { get; }

    /// <summary>
    /// The latest picture, RGBA, row 0 at the top. The same texture is updated in place and its
    /// <see cref="Texture.Version"/> moves with each new picture; null until the first frame of
    /// the open video and after <see cref="Close"/>.
    /// </summary>
    Texture? CurrentFrame { get; }

    /// <summary>Ready to play, first frame ready, finished, error.</summary>
    event VideoEventListener? Events;

    /// <summary>
    /// Closes any open video and opens <paramref name="path"/>; it plays once ready when
    /// <paramref name="autoPlay"/> is set, otherwise it shows its first frame and waits.
    /// An empty path opens nothing and returns false. A path that cannot be opened still
    /// counts as open and reports an error event.
    /// </summary>
    bool Open(VideoLocation location, string path, bool autoPlay);

    /// <summary>Plays; a request made before the video is ready starts it when it is. At the end, starts again from the beginning.</summary>
    void Play();

    void Pause();

    /// <summary>Back to the start; a playing video keeps playing.</summary>
    void Rewind();

    /// <summary>Stops and forgets the open video; nothing more is reported for it.</summary>
    void Close();
}
