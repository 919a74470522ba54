using System.Diagnostics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Rendering;

namespace Tamsi.Benchmarks.Scenes;

/// <summary>
/// A live camera held over the sample desk, for wall-clock figures: 30 frames a second on a
/// thread of its own, handed to the frame loop through <see cref="CameraFrameExchange"/> as a
/// real camera's are. It shows either the empty desk or one page as "aim page N" frames it, each
/// view drawn beforehand by the engine's CPU camera in a few versions with fresh sensor noise,
/// so consecutive frames differ as a real sensor's do. <see cref="Show"/> switches the view; the
/// moment the first frame of the new view is published is the moment the page enters the picture.
/// </summary>
internal sealed class PageEntryCamera : ICameraFrameSource
{
    private const int NoisyVersions = 4;
    private const string EmptyDesk = "";
    private static readonly TimeSpan s_frameTime = TimeSpan.FromSeconds(1 / 30.0);

    private readonly CameraFrameExchange _frames;
    private readonly Dictionary<string, (byte[] Gray, byte[] Rgba)[]> _views = new();
    private readonly Thread _thread;
    private volatile string _requested = EmptyDesk;
    private volatile bool _stopping;
    private long _enteredAt;
    private string _shown = "";

    public PageEntryCamera(ArTrackingEngine ar, IEnumerable<DeskPage> pages)
    {
        var width = ar.CameraDevice.ImageWidth;
        var height = ar.CameraDevice.ImageHeight;
        _frames = new CameraFrameExchange(width, height);
        var settings = new ArTrackingSettings { CameraImageWidth = width, CameraImageHeight = height, NoiseAmplitude = 4 };
        var camera = new PhoneCamera(ar.Camera.VerticalFieldOfView);
        var renderer = new CameraImageRenderer();
        var image = new CameraImage(width, height);

        // Far off the desk's pages: only the desk's colour is in view.
        camera.JumpTo(new System.Numerics.Vector3(3f, 0.4f, 3f));
        _views[EmptyDesk] = Draw(renderer, ar.Desk, camera, settings, image);
        foreach (var page in pages)
        {
            camera.AimAt(page, camera.ReadingDistance(page, width, height));
            _views[page.Name] = Draw(renderer, ar.Desk, camera, settings, image);
        }

        _thread = new Thread(PublishUntilStopped) { IsBackground = true, Name = "Page entry camera" };
        _thread.Start();
    }

    public string Name => "page entry camera";

    public string? Problem => null;

    /// <summary>Shows <paramref name="page"/> (null: the empty desk) from the next frame on.</summary>
    public void Show(DeskPage? page)
    {
        Interlocked.Exchange(ref _enteredAt, 0);
        _requested = page?.Name ?? EmptyDesk;
    }

    /// <summary>Stopwatch timestamp of the first frame of the view asked for last; 0 until it is published.</summary>
    public long EnteredAt => Interlocked.Read(ref _enteredAt);

    public bool TryTakeNewest(CameraImage image, Texture picture) => _frames.TryTake(image, picture);

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }

    private static (byte[] Gray, byte[] Rgba)[] Draw(CameraImageRenderer renderer, Desk desk, PhoneCamera camera, ArTrackingSettings settings, CameraImage image)
    {
        var versions = new (byte[] Gray, byte[] Rgba)[NoisyVersions];
        for (var i = 0; i < versions.Length; i++)
        {
            renderer.Render(desk, camera, settings, image, frameNumber: i + 1);
            var gray = image.PixelBuffer.ToArray();
            var rgba = new byte[gray.Length * 4];
            for (var p = 0; p < gray.Length; p++)
            {
                rgba[4 * p] = rgba[4 * p + 1] = rgba[4 * p + 2] = gray[p];
                rgba[4 * p + 3] = 255;
            }

            versions[i] = (gray, rgba);
        }

        return versions;
    }

    private void PublishUntilStopped()
    {
        var next = Stopwatch.GetTimestamp();
        for (long frame = 0; !_stopping; frame++)
        {
            var view = _requested;
            var version = _views[view][frame % NoisyVersions];
            // The copy stands for the camera's own conversion into the frame it fills.
            version.Gray.CopyTo(_frames.BackGray, 0);
            version.Rgba.CopyTo(_frames.BackRgba, 0);
            _frames.Publish();
            if (view != _shown)
            {
                _shown = view;
                Interlocked.CompareExchange(ref _enteredAt, Stopwatch.GetTimestamp(), 0);
            }

            next += (long)(s_frameTime.TotalSeconds * Stopwatch.Frequency);
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
    }
}
