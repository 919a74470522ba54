namespace Tamsi.Platform.Ar;

/// <summary>How a page appeared in the camera picture of frame <see cref="FrameNumber"/>: its tracking status from the match quality and, unless lost, where it lies.</summary>
public readonly record struct PixelObservation(TrackingStatus Status, PageHomography Homography, long FrameNumber);
