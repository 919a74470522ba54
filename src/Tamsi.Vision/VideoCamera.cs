using System.Diagnostics.CodeAnalysis;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Rendering;

namespace Tamsi.Vision;

/// <summary>
/// A webcam or a video file as the phone's camera, read with OpenCV's video capture on a thread
/// of its own. Each frame is cropped to the camera image's shape (the middle kept), scaled to its
/// size and kept as grayscale and RGBA; the frame loop copies the newest. Two frames are kept:
/// the reader fills the back one unlocked and swaps, so the loop never waits for a conversion. A file plays at its own
/// frame rate and starts again at its end; a webcam that stops delivering frames is reported in
/// <see cref="Problem"/>.
/// </summary>
public sealed class VideoCamera : ICameraFrameSource
{
    /// <summary>Reads in a row that fail before a webcam counts as gone (a busy USB bus drops single frames).</summary>
    private const int FailedReadsOfGone = 30;

    private readonly VideoCapture _capture;
    private readonly bool _isFile;
    private readonly int _width;
    private readonly int _height;
    /// <summary>[i] = (grayscale, RGBA) of frame i; the loop reads <see cref="_front"/>, the reader fills the other.</summary>
    private readonly (byte[] Gray, byte[] Rgba)[] _frames;
    private int _front;
    private readonly Lock _lock = new();
    private readonly Thread _reader;
    private volatile bool _stopping;
    private volatile string? _problem;
    private long _written;
    private long _taken;

    private VideoCamera(VideoCapture capture, string name, bool isFile, int width, int height)
    {
        _capture = capture;
        Name = name;
        _isFile = isFile;
        _width = width;
        _height = height;
        _frames = [(new byte[width * height], new byte[width * height * 4]), (new byte[width * height], new byte[width * height * 4])];
        _reader = new Thread(Read) { IsBackground = true, Name = "Camera " + name };
        _reader.Start();
    }

    public string Name { get; }

    public string? Problem => _problem;

    /// <summary>
    /// Opens <paramref name="camera"/>: "webcam", "webcam:N" or a video file's path; frames come
    /// as <paramref name="width"/> × <paramref name="height"/>. False, with the reason, when it
    /// cannot be opened or gives no first frame.
    /// </summary>
    public static bool TryOpen(string camera, int width, int height, [NotNullWhen(true)] out VideoCamera? opened, out string problem)
    {
        opened = null;
        var isWebcam = TryParseWebcam(camera, out var index);
        var name = isWebcam ? $"webcam {index}" : Path.GetFileName(camera);
        if (!isWebcam && !File.Exists(camera))
        {
            problem = $"{name}: no such file";
            return false;
        }

        var capture = isWebcam ? new VideoCapture(index) : new VideoCapture(camera);
        using var first = new Mat();
        if (!capture.IsOpened() || !capture.Read(first) || first.Empty())
        {
            capture.Dispose();
            problem = isWebcam ? $"{name}: no such camera" : $"{name}: not a readable video";
            return false;
        }

        if (!isWebcam)
            capture.Set(VideoCaptureProperties.PosFrames, 0);
        opened = new VideoCamera(capture, name, !isWebcam, width, height);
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

    public bool TryTakeNewest(CameraImage image, Texture picture)
    {
        if (Interlocked.Read(ref _written) == _taken || image.PixelBuffer.Length != _width * _height || picture.Pixels.Length != _width * _height * 4)
            return false;
        lock (_lock)
        {
            var (gray, rgba) = _frames[_front];
            gray.CopyTo(image.PixelBuffer, 0);
            rgba.CopyTo(picture.Pixels);
            _taken = _written;
        }

        picture.MarkChanged();
        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        if (Thread.CurrentThread != _reader)
            _reader.Join(TimeSpan.FromSeconds(2));
    }

    private void Read()
    {
        var frameTime = _isFile && _capture.Get(VideoCaptureProperties.Fps) is var fps and > 1 and < 240 ? TimeSpan.FromSeconds(1 / fps) : TimeSpan.Zero;
        using var frame = new Mat();
        using var cropped = new Mat();
        // Mats over the kept buffers, so the conversion writes straight into the back frame.
        var grays = _frames.Select(f => Mat.FromPixelData(_height, _width, MatType.CV_8UC1, f.Gray)).ToArray();
        var rgbas = _frames.Select(f => Mat.FromPixelData(_height, _width, MatType.CV_8UC4, f.Rgba)).ToArray();
        var failed = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!_stopping)
            {
                if (!_capture.Read(frame) || frame.Empty())
                {
                    if (_isFile && failed++ < 2)
                    {
                        _capture.Set(VideoCaptureProperties.PosFrames, 0);
                        continue;
                    }

                    if (_isFile || ++failed >= FailedReadsOfGone)
                    {
                        _problem = _isFile ? "the video cannot be read any more" : "stopped giving pictures";
                        return;
                    }

                    Thread.Sleep(30);
                    continue;
                }

                failed = 0;
                var back = 1 - _front;
                Fit(frame, cropped, grays[back], rgbas[back]);
                lock (_lock)
                {
                    _front = back;
                    _written++;
                }

                if (frameTime > TimeSpan.Zero && frameTime - clock.Elapsed is { } wait && wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
                clock.Restart();
            }
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException)
        {
            _problem = "failed: " + e.Message;
        }
        finally
        {
            foreach (var mat in grays.Concat(rgbas))
                mat.Dispose();
            _capture.Dispose();
        }
    }

    /// <summary>The middle of <paramref name="frame"/> in the camera image's shape, scaled to its size, as grayscale and RGBA.</summary>
    private void Fit(Mat frame, Mat scaled, Mat gray, Mat rgba)
    {
        var scale = Math.Max(_width / (double)frame.Width, _height / (double)frame.Height);
        var cropWidth = Math.Min(frame.Width, (int)Math.Round(_width / scale));
        var cropHeight = Math.Min(frame.Height, (int)Math.Round(_height / scale));
        using var middle = frame[new OpenCvSharp.Rect((frame.Width - cropWidth) / 2, (frame.Height - cropHeight) / 2, cropWidth, cropHeight)];
        Cv2.Resize(middle, scaled, new Size(_width, _height), interpolation: InterpolationFlags.Area);
        var colour = scaled.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA;
        Cv2.CvtColor(scaled, rgba, colour);
        if (scaled.Channels() == 1)
            scaled.CopyTo(gray);
        else
            Cv2.CvtColor(scaled, gray, ColorConversionCodes.BGR2GRAY);
    }
}
