namespace Tamsi.Platform.Video;

/// <summary>Why a video failed; written to logs by its name.</summary>
public enum VideoErrorCode
{
    None,

    /// <summary>The native video library is not installed or could not start.</summary>
    PlayerUnavailable,

    /// <summary>The address is neither an absolute path nor an http, https or file URL.</summary>
    InvalidAddress,

    /// <summary>No file at the given path.</summary>
    FileNotFound,

    /// <summary>The server could not be reached, answered with an error, or the download broke off.</summary>
    NetworkError,

    /// <summary>The data could be read but not played (not a video, damaged, unknown format).</summary>
    CannotPlay,
}
