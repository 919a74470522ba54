/*
 * Appends each status pair a target reports to a list in call order, so a test can compare the
 * whole history or only the newest status.
 */
using Tamsi.Platform.Ar;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>Records every status change an image target reports.</summary>
internal sealed class StatusLog : ITrackingStatusHandler
{
    public List<(TrackingStatus Previous, TrackingStatus Current)> Changes { get; } = new();

    public TrackingStatus Last => Changes.Count == 0 ? TrackingStatus.NoPose : Changes[^1].Current;

    public void WhenTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => Changes.Add((previousStatus, newStatus));
}
