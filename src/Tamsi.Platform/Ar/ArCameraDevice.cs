using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ar;

/// <summary>
/// The engine's camera device: focus mode, the frame formats delivered to the app, and the
/// current camera image. Requests are refused until the engine has initialised.
/// </summary>
public sealed class ArCameraDevice
{
    private readonly ArTrackingEngine _ar;
    private readonly CameraImageRenderer _renderer = new();
    private readonly CameraImage _image;
    private readonly CameraPictureWorker? _worker;
    private (Desk? Desk, int Pose, byte DeskShade, byte Background, int Blur, int Noise, int Seed) _asked = (null, -1, 0, 0, 0, 0, 0);
    private long _askedFrame = -1;
    private double _nextPictureAt = double.NegativeInfinity;
    private Action? _drawingDone;
    private bool _grayscaleEnabled;
    private ICameraFrameSource? _frameSource;
    private Texture? _picture;

    internal ArCameraDevice(ArTrackingEngine ar, int imageWidth, int imageHeight)
    {
        if (imageWidth <= 0 || imageHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(imageWidth), $"the camera image needs a positive size, got {imageWidth} x {imageHeight}");
        _ar = ar;
        _image = new CameraImage(imageWidth, imageHeight);
        if (ar.Settings.DrawsPictureOffLoop)
            _worker = new CameraPictureWorker(imageWidth, imageHeight);
    }

    public CameraFocusMode FocusMode { get; private set; } = CameraFocusMode.Normal;

    public int ImageWidth => _image.BufferWidth;

    public int ImageHeight => _image.BufferHeight;

    /// <summary>
    /// A real camera whose frames are the camera image instead of the simulated desk; null for
    /// the simulated camera. When it fails the device says why once and goes back to the desk.
    /// </summary>
    public ICameraFrameSource? FrameSource
    {
        get => _frameSource;
        set
        {
            _frameSource = value;
            if (value is not null)
            {
                _picture ??= new Texture(ImageWidth, ImageHeight, "Camera picture");
                CameraProblem = null;
            }
        }
    }

    /// <summary>The real camera's picture in colour for the screen, while <see cref="FrameSource"/> delivers; otherwise null.</summary>
    public Texture? Picture => _frameSource is null ? null : _picture;

    /// <summary>Why the real camera was given up (short, for the simulator's panel); null while none failed.</summary>
    public string? CameraProblem { get; set; }

    /// <summary>
    /// Asks for a focus mode; returns whether the camera accepted it. Normal is always
    /// accepted, continuous autofocus when the settings say the camera has it.
    /// </summary>
    public bool SetFocusMode(CameraFocusMode mode)
    {
        if (!_ar.IsInitialized)
            return false;
        var accepted = mode switch
        {
            CameraFocusMode.Normal => true,
            CameraFocusMode.ContinuousAutofocus => _ar.Settings.AcceptsContinuousAutofocus,
            _ => false,
        };
        if (accepted)
            FocusMode = mode;
        return accepted;
    }

    /// <summary>
    /// Turns delivery of frames in <paramref name="format"/> on or off; only grayscale can be
    /// turned on, and only while the settings say the camera accepts it.
    /// </summary>
    public bool SetFrameFormat(CameraPixelFormat format, bool enabled)
    {
        if (!_ar.IsInitialized)
            return false;
        if (format != CameraPixelFormat.Grayscale || (enabled && !_ar.Settings.AcceptsGrayscaleFrames))
            return !enabled;
        _grayscaleEnabled = enabled;
        return true;
    }

    public bool IsFrameFormatEnabled(CameraPixelFormat format) => format == CameraPixelFormat.Grayscale && _grayscaleEnabled;

    /// <summary>
    /// The current camera image in <paramref name="format"/>, drawn for this frame and camera
    /// pose (or the newest finished one, when the settings draw it off the loop); null when that
    /// format is not turned on or the engine is off or not initialised.
    /// The image is redrawn in place every frame: copy the pixels to keep them.
    /// </summary>
    public CameraImage? GetCameraImage(CameraPixelFormat format)
    {
        if (!IsFrameFormatEnabled(format) || !_ar.IsRunning || !_ar.IsInitialized)
            return null;
        return GetViewImage();
    }

    /// <summary>
    /// The camera image of this frame and pose whatever the formats turned on or the engine's
    /// state; for a host that shows the camera view.
    /// </summary>
    public CameraImage GetViewImage()
    {
        var frame = _ar.Engine.Clock.FrameCount;
        if (_frameSource is not null && TakeRealFrame(_frameSource, frame))
            return _image;
        if (_worker is not null)
            DrawOffLoop(_worker, frame);
        else if (_image.FrameNumber != frame || _image.PoseVersion != _ar.Camera.PoseVersion)
            _renderer.Render(_ar.Desk, _ar.Camera, _ar.Settings, _image, frame);
        return _image;
    }

    /// <summary>
    /// Takes the worker's finished picture, then asks for one of the current desk, pose and look
    /// when they differ from what was asked last (with noise, every frame differs) and the
    /// camera's frame rate allows another picture. Counted as work in flight, so a host that
    /// steps frames waits for the picture and runs repeat exactly.
    /// </summary>
    private void DrawOffLoop(CameraPictureWorker worker, long frame)
    {
        worker.TryTake(_image);
        var settings = _ar.Settings;
        var wanted = (_ar.Desk, _ar.Camera.PoseVersion, settings.DeskShade, settings.BackgroundShade, settings.BlurRadius, settings.NoiseAmplitude, settings.NoiseSeed);
        if (wanted == _asked && (settings.NoiseAmplitude <= 0 || frame == _askedFrame))
            return;
        var now = _ar.Engine.Clock.GameTime;
        if (now < _nextPictureAt)
            return;
        var mainThread = _ar.Engine.MainThread;
        mainThread.BeginOperation();
        if (!worker.TryRequest(_ar.Desk, _ar.Camera, settings, frame, _drawingDone ??= DrawingDone(mainThread)))
        {
            mainThread.EndOperation(s_nothing);
            return;
        }

        _asked = wanted;
        _askedFrame = frame;
        // One period after this picture's slot, so the rate holds on average over uneven frames;
        // after a still spell (or a late frame) one period from now, never a burst to catch up.
        var period = settings.CameraFramesPerSecond > 0 ? 1.0 / settings.CameraFramesPerSecond : 0;
        _nextPictureAt = now - _nextPictureAt > period ? now + period : _nextPictureAt + period;
    }

    private static readonly Action s_nothing = static () => { };

    // Made in a method of its own: a lambda capturing a local of the caller would allocate its closure on every call.
    private static Action DrawingDone(MainThreadQueue mainThread) => () => mainThread.EndOperation(s_nothing);

    /// <summary>Every engine frame: the real camera's newest frame, so the picture on the screen moves whether or not anyone reads the image.</summary>
    internal void TakeFrame()
    {
        if (_frameSource is not null)
            TakeRealFrame(_frameSource, _ar.Engine.Clock.FrameCount);
    }

    /// <summary>
    /// The real camera's newest frame, taken once per engine frame (the last one stays when none
    /// arrived); false, and the simulated desk from now on, when the camera has failed.
    /// </summary>
    private bool TakeRealFrame(ICameraFrameSource source, long frame)
    {
        if (source.Problem is { } problem)
        {
            _frameSource = null;
            CameraProblem = $"Camera {source.Name}: {problem}";
            SystemLog.Warning(CameraProblem + "; showing the simulated camera");
            source.Dispose();
            return false;
        }

        if (_image.FrameNumber != frame)
        {
            if (source.TryTakeNewest(_image, _picture!))
                _image.MarkWritten();
            _image.StampPose(frame, _ar.Camera);
        }

        return true;
    }
}
