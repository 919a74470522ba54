namespace Tamsi.Platform.Video;

/// <summary>How the path given to <see cref="IVideoPlayer.Open"/> is read.</summary>
public enum VideoLocation
{
    /// <summary>An absolute file path, a file: URI, or an http or https URL.</summary>
    AbsolutePathOrUrl,

    /// <summary>A path relative to the app's streaming-assets folder (read-only app files).</summary>
    RelativeToStreamingAssets,
}
