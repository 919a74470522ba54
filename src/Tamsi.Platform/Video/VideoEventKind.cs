namespace Tamsi.Platform.Video;

/// <summary>What a video player reports to its listeners, always on the UI thread.</summary>
public enum VideoEventKind
{
    /// <summary>The video is opened and can play; its duration is known from now on.</summary>
    ReadyToPlay,

    /// <summary>The first picture is in <see cref="IVideoPlayer.CurrentFrame"/>. Comes after <see cref="ReadyToPlay"/>.</summary>
    FirstFrameReady,

    /// <summary>Playback reached the end of a video that does not loop.</summary>
    Finished,

    /// <summary>The video cannot be opened or played; the error code says why. Nothing follows for this video.</summary>
    Error,
}
