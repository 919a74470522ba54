using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>Where a video camera's frames come from: OpenCV's capture of a webcam or file, or a test's frames.</summary>
internal interface IFrameReader : IDisposable
{
    /// <summary>A file (plays at its own rate and starts again at its end) rather than a live camera.</summary>
    bool IsFile { get; }

    /// <summary>A file's frames a second; 0 when unknown or live.</summary>
    double FramesPerSecond { get; }

    /// <summary>The next frame into <paramref name="frame"/> (BGR or grayscale); false when none came.</summary>
    bool Read(Mat frame);

    /// <summary>Back to a file's first frame.</summary>
    void Rewind();
}
