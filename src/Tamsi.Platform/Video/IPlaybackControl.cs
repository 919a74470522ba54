namespace Tamsi.Platform.Video;

/// <summary>
/// Control of the video a player has open. A player has one from <see cref="IVideoPlayer.Open"/>
/// until <see cref="IVideoPlayer.Close"/>. UI thread only.
/// </summary>
public interface IPlaybackControl
{
    /// <summary>True while the video plays: asked to play, ready, and neither at its end nor failed.</summary>
    bool IsPlaying { get; }

    /// <summary>The player's own mute state for this video (starts from the player's muted setting).</summary>
    bool IsMuted { get; }

    /// <summary>Playback position in milliseconds; 0 before the video is ready.</summary>
    long CurrentTimeMs { get; }

    /// <summary>Same as <see cref="IVideoPlayer.Play"/>.</summary>
    void Play();

    void Mute(bool mute);

    /// <summary>Moves to <paramref name="timeMs"/> (clamped to the video), favouring speed over frame accuracy.</summary>
    void SeekFast(long timeMs);
}
