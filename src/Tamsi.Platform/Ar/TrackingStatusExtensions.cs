namespace Tamsi.Platform.Ar;

public static class TrackingStatusExtensions
{
    /// <summary>Detected, tracked and extended-tracked count as found; no pose and limited as lost.</summary>
    public static bool IsFound(this TrackingStatus status) =>
        status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
}
