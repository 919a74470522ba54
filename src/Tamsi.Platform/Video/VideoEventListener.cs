namespace Tamsi.Platform.Video;

/// <summary>Listener on a video player's events; <paramref name="errorCode"/> is <see cref="VideoErrorCode.None"/> except for errors.</summary>
public delegate void VideoEventListener(IVideoPlayer player, VideoEventKind kind, VideoErrorCode errorCode);
