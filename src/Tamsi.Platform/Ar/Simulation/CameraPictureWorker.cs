using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ar.Simulation;

/// <summary>
/// Draws the simulated camera's picture off the frame loop. The loop asks for a picture of a
/// desk, a camera pose and a look when the worker is idle; the worker draws it into a buffer of
/// its own with <see cref="CameraImageRenderer"/>; the loop takes the finished picture by
/// trading that buffer for the camera image's. Neither side waits: a picture in progress is
/// simply not taken yet, and the camera image keeps the last finished one, as a real camera's
/// newest frame lags its pose by a little. The pose and look are copied when asked for, so the
/// worker never reads what the loop goes on changing; the desk's pages are immutable.
/// </summary>
internal sealed class CameraPictureWorker : IThreadPoolWorkItem
{
    private const int Idle = 0;
    private const int Drawing = 1;
    private const int Finished = 2;

    private readonly CameraImageRenderer _renderer = new();
    private readonly PhoneCamera _camera = new();
    private readonly ArTrackingSettings _look = new();
    private readonly CameraImage _drawn;
    private readonly IWorkQueue? _queue;
    private Desk _desk = Desk.Empty;
    private long _frame;
    private int _poseVersion;
    private Action? _whenDone;
    private int _state;

    /// <param name="queue">Where the drawing runs; null for the thread pool. Tests pass an inline queue.</param>
    public CameraPictureWorker(int width, int height, IWorkQueue? queue = null)
    {
        _drawn = new CameraImage(width, height);
        _queue = queue;
    }

    /// <summary>
    /// Frame loop: starts drawing frame <paramref name="frame"/> of <paramref name="desk"/> as
    /// <paramref name="camera"/> sees it now, unless a picture is being drawn or waits to be
    /// taken (then false, at once). <paramref name="whenDone"/> runs on the worker once it is drawn.
    /// </summary>
    public bool TryRequest(Desk desk, PhoneCamera camera, ArTrackingSettings settings, long frame, Action? whenDone)
    {
        if (Volatile.Read(ref _state) != Idle)
            return false;
        _desk = desk;
        _camera.VerticalFieldOfView = camera.VerticalFieldOfView;
        _camera.SetPose(camera.Position, camera.Heading, camera.Tilt);
        _look.DeskShade = settings.DeskShade;
        _look.BackgroundShade = settings.BackgroundShade;
        _look.BlurRadius = settings.BlurRadius;
        _look.NoiseAmplitude = settings.NoiseAmplitude;
        _look.NoiseSeed = settings.NoiseSeed;
        (_frame, _poseVersion, _whenDone) = (frame, camera.PoseVersion, whenDone);
        _state = Drawing;
        if (_queue is null)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        else
            _queue.Queue(static worker => ((CameraPictureWorker)worker!).Execute(), this);
        return true;
    }

    /// <summary>
    /// Frame loop: when a picture is finished, puts it into <paramref name="image"/> (of the same
    /// size) in place of its pixels, which the worker draws into next, and returns true.
    /// </summary>
    public bool TryTake(CameraImage image)
    {
        if (Volatile.Read(ref _state) != Finished)
            return false;
        _drawn.ExchangePixels(image.ExchangePixels(_drawn.PixelBuffer));
        // The worker's buffer now holds other pixels: it must draw them anew, whatever the renderer kept.
        _drawn.MarkWritten();
        image.MarkWritten();
        image.StampPose(_frame, _camera);
        image.PoseVersion = _poseVersion;
        Volatile.Write(ref _state, Idle);
        return true;
    }

    public void Execute()
    {
        var whenDone = _whenDone;
        try
        {
            _renderer.Render(_desk, _camera, _look, _drawn, _frame);
        }
        catch (Exception e)
        {
            // A picture that cannot be drawn leaves the last one in place, not a dead worker.
            SystemLog.Exception(e);
        }
        finally
        {
            Volatile.Write(ref _state, Finished);
            whenDone?.Invoke();
        }
    }
}
