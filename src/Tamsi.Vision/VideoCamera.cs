using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Rendering;

namespace Tamsi.Vision;

/// <summary>
/// A webcam or a video file as the phone's camera, read with OpenCV's video capture on a thread
/// of its own. Each frame is cropped to the camera image's shape (the middle kept), scaled to its
/// size and converted to grayscale and RGBA straight into the frame the reader fills; the frame
/// loop takes the newest without a copy (<see cref="CameraFrameExchange"/>). A file plays at its
/// own frame rate and starts again at its end, so a clip of a page previews for as long as one
/// likes; a webcam that stops delivering frames, or a file that cannot be read any more, is
/// reported in <see cref="Problem"/>.
/// </summary>
public sealed class VideoCamera : ICameraFrameSource
{
    /// <summary>Reads in a row that fail before a webcam counts as gone (a busy USB bus drops single frames).</summary>
    internal const int FailedReadsOfGone = 30;

    /// <summary>Rewinds in a row that give no frame before a file counts as unreadable.</summary>
    private const int RewindsWithoutFrame = 2;

    private static readonly TimeSpan s_retryAfterFailedRead = TimeSpan.FromMilliseconds(30);

    private readonly IFrameReader _reader;
    private readonly CameraFrameExchange _frames;
    private readonly Mat _frame = new();
    private readonly Mat _scaled = new();
    private readonly Thread? _thread;
    private volatile bool _stopping;
    private volatile string? _problem;
    private int _failedReads;

    /// <summary>A camera over <paramref name="reader"/>; without <paramref name="readOnThread"/> the caller reads with <see cref="ReadNext"/>.</summary>
    internal VideoCamera(IFrameReader reader, string name, int width, int height, bool readOnThread = true)
    {
        _reader = reader;
        Name = name;
        _frames = new CameraFrameExchange(width, height);
        if (!readOnThread)
            return;
        _thread = new Thread(ReadUntilStopped) { IsBackground = true, Name = "Camera " + name };
        _thread.Start();
    }

    /// <summary>What one read gave.</summary>
    internal enum ReadOutcome
    {
        Frame,
        NoFrame,
        Gone,
    }

    public string Name { get; }

    public string? Problem => _problem;

    /// <summary>
    /// Opens <paramref name="camera"/>: "webcam", "webcam:N" or a video file's path; frames come
    /// as <paramref name="width"/> × <paramref name="height"/>. False, with the reason, when it
    /// cannot be opened or gives no first frame.
    /// </summary>
    public static bool TryOpen(string camera, int width, int height, [NotNullWhen(true)] out VideoCamera? opened, out string problem) =>
        TryOpen(camera, width, height, readOnThread: true, out opened, out problem);

    internal static bool TryOpen(string camera, int width, int height, bool readOnThread, [NotNullWhen(true)] out VideoCamera? opened, out string problem)
    {
        opened = null;
        var isWebcam = TryParseWebcam(camera, out var index);
        var name = isWebcam ? $"webcam {index}" : Path.GetFileName(camera);
        if (!isWebcam && !File.Exists(camera))
        {
            problem = $"{name}: no such file";
            return false;
        }

        var reader = new CaptureFrameReader(isWebcam ? new VideoCapture(index) : new VideoCapture(camera), isFile: !isWebcam);
        using var first = new Mat();
        if (!reader.Read(first))
        {
            reader.Dispose();
            problem = isWebcam ? $"{name}: no such camera" : $"{name}: not a readable video";
            return false;
        }

        if (reader.IsFile)
            reader.Rewind();
        opened = new VideoCamera(reader, name, width, height, readOnThread);
        problem = "";
        return true;
    }

    /// <summary>"webcam" is webcam 0, "webcam:N" webcam N.</summary>
    public static bool TryParseWebcam(string camera, out int index)
    {
        index = 0;
        if (camera == "webcam")
            return true;
        return camera.StartsWith("webcam:", StringComparison.Ordinal)
            && int.TryParse(camera.AsSpan("webcam:".Length), out index) && index >= 0;
    }

    public bool TryTakeNewest(CameraImage image, Texture picture) => _frames.TryTake(image, picture);

    public void Dispose()
    {
        _stopping = true;
        if (_thread is null)
            Release();
        else if (Thread.CurrentThread != _thread)
            _thread.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// One read: a frame fitted and handed to the exchange; a failed read counted (a file starts
    /// again at its end); or the camera given up, with <see cref="Problem"/> saying why.
    /// </summary>
    internal ReadOutcome ReadNext()
    {
        if (_problem is not null)
            return ReadOutcome.Gone;
        try
        {
            if (_reader.Read(_frame))
            {
                _failedReads = 0;
                Fit(_frame);
                _frames.Publish();
                return ReadOutcome.Frame;
            }

            if (_reader.IsFile && _failedReads++ < RewindsWithoutFrame)
            {
                _reader.Rewind();
                return ReadOutcome.NoFrame;
            }

            if (_reader.IsFile || ++_failedReads >= FailedReadsOfGone)
            {
                _problem = _reader.IsFile ? "the video cannot be read any more" : "stopped giving pictures";
                return ReadOutcome.Gone;
            }

            return ReadOutcome.NoFrame;
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException)
        {
            _problem = "failed: " + e.Message;
            return ReadOutcome.Gone;
        }
    }

    private void ReadUntilStopped()
    {
        var frameTime = _reader.FramesPerSecond > 0 ? TimeSpan.FromSeconds(1 / _reader.FramesPerSecond) : TimeSpan.Zero;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!_stopping)
            {
                var outcome = ReadNext();
                if (outcome == ReadOutcome.Gone)
                    return;
                if (outcome == ReadOutcome.NoFrame && !_reader.IsFile)
                    Thread.Sleep(s_retryAfterFailedRead);
                else if (outcome == ReadOutcome.Frame && frameTime - clock.Elapsed is { } wait && wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
                if (outcome == ReadOutcome.Frame)
                    clock.Restart();
            }
        }
        finally
        {
            Release();
        }
    }

    private void Release()
    {
        _frame.Dispose();
        _scaled.Dispose();
        _reader.Dispose();
    }

    /// <summary>The middle of <paramref name="frame"/> in the camera image's shape, scaled to its size, into the exchange's back frame as grayscale and RGBA.</summary>
    private void Fit(Mat frame)
    {
        var (width, height) = (_frames.Width, _frames.Height);
        var scale = Math.Max(width / (double)frame.Width, height / (double)frame.Height);
        var cropWidth = Math.Min(frame.Width, (int)Math.Round(width / scale));
        var cropHeight = Math.Min(frame.Height, (int)Math.Round(height / scale));
        using (var middle = frame[new OpenCvSharp.Rect((frame.Width - cropWidth) / 2, (frame.Height - cropHeight) / 2, cropWidth, cropHeight)])
            Cv2.Resize(middle, _scaled, new Size(width, height), interpolation: InterpolationFlags.Area);
        // Headers over the back frame's arrays (they change hands each frame), so the conversion writes in place.
        using var gray = Mat.FromPixelData(height, width, MatType.CV_8UC1, _frames.BackGray);
        using var rgba = Mat.FromPixelData(height, width, MatType.CV_8UC4, _frames.BackRgba);
        var grayInput = _scaled.Channels() == 1;
        Cv2.CvtColor(_scaled, rgba, grayInput ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        if (grayInput)
            _scaled.CopyTo(gray);
        else
            Cv2.CvtColor(_scaled, gray, ColorConversionCodes.BGR2GRAY);
    }
}
