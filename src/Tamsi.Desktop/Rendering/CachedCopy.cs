namespace Tamsi.Desktop.Rendering;

/// <summary>How a cached GPU copy stands against its source.</summary>
public enum CachedCopy
{
    /// <summary>No copy yet: make one and <see cref="FrameExpiringCache{T}.Add"/> it.</summary>
    Missing,

    /// <summary>The copy shows the source as it is.</summary>
    Current,

    /// <summary>The source changed since: update the copy and <see cref="FrameExpiringCache{T}.Renew"/> it, or <see cref="FrameExpiringCache{T}.Remove"/> it and add a new one.</summary>
    Stale,
}
