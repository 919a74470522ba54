using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ar.Simulation;

/// <summary>
/// A real camera (a webcam or a video file) instead of the simulated desk: frames arrive on a
/// thread of its own, and the frame loop takes the newest without waiting.
/// </summary>
public interface ICameraFrameSource : IDisposable
{
    /// <summary>What the camera is, for messages ("webcam 0", "clip.mp4").</summary>
    string Name { get; }

    /// <summary>Why the camera stopped delivering frames; null while it works. Once set it stays.</summary>
    string? Problem { get; }

    /// <summary>
    /// Frame loop: puts the newest frame, when one arrived since the last call, into
    /// <paramref name="image"/> (grayscale) and <paramref name="picture"/> (RGBA, the same size),
    /// by handing over buffers rather than copying (see <see cref="CameraFrameExchange"/>);
    /// returns at once, false when there was no new frame.
    /// </summary>
    bool TryTakeNewest(CameraImage image, Texture picture);
}
