using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;

namespace Tamsi.Platform.Ar;

/// <summary>
/// Follows printed pages in the camera picture, off the frame loop. The engine offers each
/// frame's picture with the pages it follows; the tracker takes a copy when it is idle and
/// works on it elsewhere; the engine reads the newest finished observations. Neither call
/// waits for vision work.
/// </summary>
public interface IPixelPageTracker
{
    /// <summary>
    /// Frame loop: hands over <paramref name="image"/> (copied) and the pages to follow when the
    /// worker is idle; returns at once, false when the worker was still busy. The worker calls
    /// <paramref name="whenDone"/> once the observations of this picture are published.
    /// </summary>
    bool Offer(CameraImage image, IReadOnlyList<DeskPage> pages, double time, Action? whenDone = null);

    /// <summary>Frame loop: the newest finished observation of <paramref name="page"/>, if the tracker has one.</summary>
    bool TryGetObservation(DeskPage page, out PixelObservation observation);
}
