using System.Globalization;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Vision;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// Recognition and tracking from the camera picture, when asked for: the OpenCV tracker and
/// JPEG encoder the app host installs. Without OpenCV's native library the program says why and
/// goes on with the geometry.
/// </summary>
public static class PixelRecognition
{
    /// <summary>The tracker and encoder for <paramref name="source"/>; none for the geometry, or when OpenCV is missing.</summary>
    public static (IPixelPageTracker Tracker, IQueryPictureEncoder Encoder)? BackEnds(RecognitionSource source)
    {
        if (source != RecognitionSource.Pixels)
            return null;
        if (NativeLibraryCheck.VisionProblem() is { } noVision)
            SystemLog.Warning(noVision);
        if (!VisionLibrary.TryLoad(out var problem))
        {
            SystemLog.Warning($"Recognition from pixels is not available ({problem}); pages are recognised from the desk's geometry. Install libgtk-3-0 for OpenCV.");
            return null;
        }

        SystemLog.Info("Pages are recognised and tracked from the camera picture");
        // The vision code spreads its work over pages and candidates itself; OpenCV's own pool on
        // top only spins a thread a core between calls (sched_yield), taking the cores the
        // software rasteriser draws the frame on.
        OpenCvSharp.Cv2.SetNumThreads(1);
        return (new PixelPageTracker(), new JpegQueryEncoder());
    }

    /// <summary>
    /// A webcam or video file as the camera, when asked for and recognition works from pixels;
    /// otherwise, or when it cannot be opened, the simulated camera goes on and the panel says why.
    /// The phone camera takes the real camera's vertical field of view, so the pose found in the
    /// picture and the content drawn over it use the real lens's intrinsics.
    /// </summary>
    public static void InstallCamera(ArTrackingEngine ar, string? camera, float verticalFieldOfView = DesktopOptions.DefaultCameraFieldOfView)
    {
        if (camera is null)
            return;
        if (!ar.UsesPixels)
            ar.CameraDevice.CameraProblem = $"Camera {camera}: needs OpenCV";
        else if (!VideoCamera.TryOpen(camera, ar.CameraDevice.ImageWidth, ar.CameraDevice.ImageHeight, out var opened, out var problem))
            ar.CameraDevice.CameraProblem = "Camera " + problem;
        else
        {
            ar.CameraDevice.FrameSource = opened;
            ar.Camera.VerticalFieldOfView = verticalFieldOfView;
            SystemLog.Info(string.Create(CultureInfo.InvariantCulture,
                $"Camera: {opened.Name}, {ar.CameraDevice.ImageWidth} x {ar.CameraDevice.ImageHeight}, {verticalFieldOfView:0.#}° vertical field of view"));
            return;
        }

        SystemLog.Warning(ar.CameraDevice.CameraProblem + "; showing the simulated camera");
    }
}
