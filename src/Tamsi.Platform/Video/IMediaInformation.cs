namespace Tamsi.Platform.Video;

/// <summary>Facts about the open video, known once it is ready to play (zero before).</summary>
public interface IMediaInformation
{
    long DurationMs { get; }

    /// <summary>Size of the pictures in <see cref="IVideoPlayer.CurrentFrame"/>; zero before the first frame.</summary>
    int VideoWidth { get; }

    int VideoHeight { get; }
}
