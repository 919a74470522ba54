using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsi.App.Hosting;
using Tamsi.App.Qr;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Qr;
using Tamsi.Platform.Ui;
using ZXing;
using QRCodeWriter = ZXing.QrCode.QRCodeWriter;

namespace Tamsi.Benchmarks.Qr;

/// <summary>
/// The QR reader as the app runs it, on a printed page seen by the simulated 640 × 480 camera
/// 30 cm above it: the frame loop's part of a hand-over (copying the camera image into the
/// reader's one job and queueing it on the thread pool), one decode of such a picture on the
/// worker, and the time from the code entering the picture to the link screen being shown,
/// with frames run back to back and the real thread pool and decoder.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
public class QrReaderBenchmarks
{
    private const string Address = "https://tamsi.example/qr/velkommen";
    private static readonly Action<object?> s_noWork = static _ => { };

    private readonly DecodeJob _job = new();
    private readonly ZxingQrDecoder _decoder = new();
    private CameraImage _picture = null!;
    private CameraImage _printWithoutCode = null!;
    private Engine _engine = null!;
    private WebTransport _transport = null!;
    private ArTrackingEngine _ar = null!;
    private QRCodeReader _reader = null!;
    private QRCodeScreen _screen = null!;
    private DeskPage _page = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _page = new DeskPage("qr", 0.210f, 0.297f, image: PrintedCode());
        var desk = new Desk([_page]);
        var settings = new ArTrackingSettings { InitializationDelaySeconds = 0 };

        _picture = new CameraImage(settings.CameraImageWidth, settings.CameraImageHeight);
        var camera = new PhoneCamera(settings.VerticalFieldOfView);
        camera.AimAt(_page, 0.3f);
        new CameraImageRenderer().Render(desk, camera, settings, _picture, 0);
        if (_decoder.Decode(_picture.PixelBuffer, _picture.BufferWidth, _picture.BufferHeight) != Address)
            throw new InvalidOperationException("the camera picture of the printed code does not decode");

        // A page of print with no code on it: lines of "text" where the code was.
        var print = new DeskPage("print", 0.210f, 0.297f, image: PrintedLines());
        _printWithoutCode = new CameraImage(settings.CameraImageWidth, settings.CameraImageHeight);
        camera.AimAt(print, 0.3f);
        new CameraImageRenderer().Render(new Desk([print]), camera, settings, _printWithoutCode, 0);

        _data = Directory.CreateTempSubdirectory("tamsi-qr-bench-").FullName;
        _engine = new Engine(new FrameClock(), randomSeed: 1);
        _transport = new WebTransport(new HttpSettings { NetworkEnabled = false });
        AppHost.Install(_engine, new AppBackends
        {
            Transport = _transport,
            Device = new DeviceInfo(_data, _data),
            Browser = new NoBrowser(),
            Desk = desk,
            Tracking = settings,
        });
        _ar = ArTrackingEngine.Find(_engine)!;
        var overlay = _engine.CreateObject("QR link");
        overlay.AddComponent<UiRectangle>();
        overlay.AddComponent<FadeGroup>();
        _screen = overlay.AddComponent<QRCodeScreen>();
        _reader = _engine.CreateObject("QR code reader").AddComponent<QRCodeReader>();
        for (var i = 0; i < 10; i++)
            _engine.RunFrame(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _transport.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>The copy into the reader's reused job: the frame loop's share of a hand-over.</summary>
    [Benchmark(Baseline = true)]
    public int CopyIntoJob()
    {
        _job.Fill(_picture.PixelBuffer, _picture.BufferWidth, _picture.BufferHeight, _picture.ContentVersion);
        return _job.Width;
    }

    /// <summary>The copy and the queueing on the thread pool, as the reader hands a frame over (the worker does nothing here).</summary>
    [Benchmark]
    public int CopyAndQueue()
    {
        _job.Fill(_picture.PixelBuffer, _picture.BufferWidth, _picture.BufferHeight, _picture.ContentVersion);
        ThreadPoolWorkQueue.Instance.Queue(s_noWork, _job);
        return _job.Width;
    }

    /// <summary>One decode of the camera picture of the printed code, as the worker runs it.</summary>
    [Benchmark]
    public string? DecodeCameraPicture() => _decoder.Decode(_picture.PixelBuffer, _picture.BufferWidth, _picture.BufferHeight);

    /// <summary>One decode of a camera picture of printed text without a code (the usual frame).</summary>
    [Benchmark]
    public string? DecodeCameraPictureWithoutCode() => _decoder.Decode(_printWithoutCode.PixelBuffer, _printWithoutCode.BufferWidth, _printWithoutCode.BufferHeight);

    /// <summary>
    /// From the camera jumping onto the code to the link screen shown: frames back to back
    /// (each draws the camera picture), waiting only for the worker. Starts with the camera
    /// off the page and the address not yet seen.
    /// </summary>
    [Benchmark]
    public int CodeEntersPictureToLinkScreen()
    {
        _screen.HideInfo();
        _reader.ScanLog.Clear();
        _ar.Camera.JumpTo(new Vector3(2f, 0.3f, 2f));
        while (_reader.IsDecoding)
            Thread.SpinWait(20);
        _engine.RunFrame(1.0 / 60.0);

        _ar.Camera.AimAt(_page, 0.3f);
        var frames = 0;
        while (!_screen.IsVisible)
        {
            while (_reader.IsDecoding)
                Thread.SpinWait(20);
            _engine.RunFrame(1.0 / 60.0);
            frames++;
        }

        return frames;
    }

    /// <summary>A white A4 page image with the code printed 40 % of the page wide, as the sample's QR page prints it.</summary>
    private static PageImage PrintedCode()
    {
        const int width = 707;
        const int height = 1000;
        var pixels = new byte[width * height];
        Array.Fill(pixels, (byte)245);
        var side = (int)(width * 0.4);
        var matrix = new QRCodeWriter().encode(Address, BarcodeFormat.QR_CODE, side, side);
        var (left, top) = ((width - side) / 2, (height - side) / 2);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
                pixels[((top + y) * width) + left + x] = matrix[x, y] ? (byte)25 : (byte)245;
        }

        return PageImage.FromGray(width, height, pixels);
    }

    /// <summary>A page of dark lines of varying length, as lines of print look from a reading distance.</summary>
    private static PageImage PrintedLines()
    {
        const int width = 707;
        const int height = 1000;
        var pixels = new byte[width * height];
        Array.Fill(pixels, (byte)245);
        var random = new Random(5);
        for (var line = 60; line < height - 60; line += 22)
        {
            var x = 60;
            while (x < width - 80)
            {
                var word = random.Next(15, 70);
                for (var y = line; y < line + 12; y++)
                {
                    for (var dx = 0; dx < word && x + dx < width - 60; dx++)
                        pixels[(y * width) + x + dx] = (byte)(random.Next(3) == 0 ? 120 : 30);
                }

                x += word + random.Next(8, 16);
            }
        }

        return PageImage.FromGray(width, height, pixels);
    }

    private sealed class NoBrowser : IUrlLauncher
    {
        public void Launch(Uri url)
        {
        }
    }

    /// <summary>Game time moves with the frames; the real clock is not read.</summary>
    private sealed class FrameClock : ITimeSource
    {
        public TimeSpan RealElapsed => TimeSpan.Zero;

        public DateTime UtcNow => new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public DateTime LocalNow => UtcNow;
    }
}
