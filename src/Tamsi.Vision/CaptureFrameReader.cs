using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>Frames from OpenCV's video capture: a webcam by index or a video file.</summary>
internal sealed class CaptureFrameReader(VideoCapture capture, bool isFile) : IFrameReader
{
    public bool IsFile { get; } = isFile;

    public double FramesPerSecond => IsFile && capture.Get(VideoCaptureProperties.Fps) is var fps and > 1 and < 240 ? fps : 0;

    public bool Read(Mat frame) => capture.Read(frame) && !frame.Empty();

    public void Rewind() => capture.Set(VideoCaptureProperties.PosFrames, 0);

    public void Dispose() => capture.Dispose();
}
