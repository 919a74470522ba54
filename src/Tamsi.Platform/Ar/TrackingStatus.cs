namespace Tamsi.Platform.Ar;

/// <summary>How well the engine sees the printed page of an image target, recomputed every frame.</summary>
public enum TrackingStatus
{
    /// <summary>The page is not seen: out of view, unbound, or the engine is off.</summary>
    NoPose,

    /// <summary>The page is in view but too oblique or too small to follow reliably.</summary>
    Limited,

    /// <summary>The first frame of a new sighting.</summary>
    Detected,

    /// <summary>The page is followed in the camera view.</summary>
    Tracked,

    /// <summary>The page was tracked and is now mostly out of view; its pose is still known.</summary>
    ExtendedTracked,
}
