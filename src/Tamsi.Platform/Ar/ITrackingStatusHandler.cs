namespace Tamsi.Platform.Ar;

/// <summary>
/// A trackable event handler: told, on the UI thread, whenever the tracking status of the
/// image target it registered with changes. Registration itself reports the current status
/// at once, as a change from <see cref="TrackingStatus.NoPose"/>.
/// </summary>
public interface ITrackingStatusHandler
{
    void WhenTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus);
}
