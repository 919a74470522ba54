using System.Diagnostics;
using Tamsi.App.Hosting;
using Tamsi.Benchmarks.Content;
using Tamsi.App.Publication;
using Tamsi.App.Scenes;
using Tamsi.App.Shell;
using Tamsi.Desktop.Hosting;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.CloudService;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Video;
using Tamsi.Service;
using Tamsi.Service.Configuration;

namespace Tamsi.Benchmarks.Scenes;

/// <summary>
/// The app as it ships, composed by its own root, against the local service with the sample
/// publication on loopback: a 540 × 960 portrait phone of a returning reader (no info screen)
/// in demo view (every item of a page placed),
/// videos that open at once and get a new picture every frame,
/// stepped at 60 frames a second by the platform's fixed-step driver, on a clock that moves with
/// the frames. Before a frame it waits for all work in flight, so a run is the same every time.
/// </summary>
public sealed class RunningApp : IAsyncDisposable
{
    public const double FrameDelta = 1.0 / 60.0;

    private readonly SteppedTimeSource _time = new(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
    private readonly List<BenchVideoPlayer> _players = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tamsi-bench-" + Guid.NewGuid().ToString("N"));
    private RunningPublicationServer _server = null!;
    private WebTransport _transport = null!;
    private FixedStepDriver _driver = null!;

    private RunningApp()
    {
    }

    public Engine Engine { get; private set; } = null!;

    public ArTrackingEngine Ar { get; private set; } = null!;

    /// <summary>Starts the service and the app, and steps until the scanning view is up.</summary>
    /// <param name="warmUp">Whether the app warms up for the first page while it starts, as the desktop does.</param>
    /// <param name="fromPixels">Whether pages are recognised and tracked from an upright 480 × 640 camera picture, as with a real camera.</param>
    public static async Task<RunningApp> StartAsync(bool warmUp = true, bool fromPixels = false)
    {
        var app = new RunningApp();
        await app.StartServiceAndAppAsync(warmUp, fromPixels);
        return app;
    }

    /// <summary>Real time the latest frame took, without the wait for the network before it.</summary>
    public TimeSpan LastFrameTime { get; private set; }

    public void Step()
    {
        _driver.WaitForWorkInFlight();
        RunFrame(FrameDelta);
    }

    /// <summary>One frame of <paramref name="delta"/> seconds without waiting for work in flight, for a caller that paces frames by the wall clock.</summary>
    public void RunFrame(double delta)
    {
        // Every open video gets a new picture each frame, as a decoder at the screen's rate would give.
        foreach (var player in _players)
            player.Decode();
        var started = Stopwatch.GetTimestamp();
        _driver.RunFrame(delta);
        LastFrameTime = Stopwatch.GetElapsedTime(started);
    }

    public void StepFor(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / FrameDelta); i++)
            Step();
    }

    public void StepUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 3600 && !condition(); i++)
            Step();
        if (!condition())
            throw new InvalidOperationException("never happened: " + what);
    }

    public DeskPage Page(int number) => Ar.Desk.FindPage($"brochure-12-page-{number}") ?? throw new InvalidOperationException($"no page {number} on the desk");

    public async ValueTask DisposeAsync()
    {
        Engine.Dispose();
        _transport.Dispose();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // The report database may still be held for a moment; the temp folder is the system's to clear.
        }
    }

    private async Task StartServiceAndAppAsync(bool warmUp, bool fromPixels)
    {
        Directory.CreateDirectory(_folder);
        _server = await PublicationServer.StartAsync(new PublicationServerOptions { DataFolder = Path.Combine(_folder, "service") });
        var returning = new PreferenceStore(_folder);
        returning.Set(InfoScreen.ShouldShowOnLaunchKey, 0);
        // Demo view: the items marked for demonstrations are placed too, so every kind is on the paper.
        returning.Set(PublicationService.DemoViewPreference, 1);
        returning.Save();

        Engine = new Engine(_time, randomSeed: 1);
        _driver = new FixedStepDriver(Engine, _time) { FrameDelta = FrameDelta };
        // The figures are the output: the app's own log lines are kept out of it.
        Engine.Services.Set<ISystemLogSink>(new QuietLog());
        var http = new HttpSettings();
        http.PinCertificate(_server.CertificateThumbprint);
        _transport = new WebTransport(http);
        if (!DeskFile.TryLoad(Path.Combine(PublicationServerOptions.SampleContentFolder, DeskFile.FileName), out var desk, out var error))
            throw new InvalidOperationException(error);
        var pixels = fromPixels ? PixelRecognition.BackEnds(RecognitionSource.Pixels) : null;
        AppHost.Install(Engine, new AppBackends
        {
            Transport = _transport,
            Device = new DeviceInfo(_folder, AssetsFolder(), SystemLanguage.English, "2.5.1"),
            Browser = new NoBrowser(),
            WorkQueue = ThreadPoolWorkQueue.Instance,
            WarmUpForFirstPage = warmUp,
            ServiceAddresses = new ServiceEndpoints(_server.BaseUrl, _server.DemoPageUrl, ServiceSettings.IconBaseFor(_server.BaseUrl)),
            Desk = desk,
            Tracking = fromPixels
                ? new ArTrackingSettings { CameraImageWidth = 480, CameraImageHeight = 640, InitializationDelaySeconds = 0.5 }
                : new ArTrackingSettings { InitializationDelaySeconds = 0.5 },
            CloudRecognition = new HttpCloudRecognitionService(_transport.Client, new Uri(_server.BaseUrl)),
            PixelTracker = pixels?.Tracker,
            PictureEncoder = pixels?.Encoder,
            InstallVideo = engine => engine.Services.Set<IVideoPlayerFactory>(new BenchVideoPlayerFactory(_players)),
        });
        Ar = ArTrackingEngine.Find(Engine)!;
        InputState.Of(Engine).QueueScreen(540, 960, ScreenOrientation.Portrait, new Rect(0, 0, 540, 924));
        Ar.Camera.JumpTo(new System.Numerics.Vector3(3f, 0.4f, 3f));
        Engine.LoadSceneNow(TamsiScenes.Register(Engine));
        StepUntil(() => Engine.ActiveSceneName == TamsiScenes.MainSceneName && Ar.IsInitialized, "the scanning view");
        StepFor(1);
    }

    private static string AssetsFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Tamsi.slnx")))
                return Path.Combine(folder.FullName, "assets");
        }

        throw new InvalidOperationException("run the benchmarks from inside the repository");
    }

    private sealed class QuietLog : ISystemLogSink
    {
        public void Write(LogEntry entry)
        {
        }
    }

    private sealed class NoBrowser : IUrlLauncher
    {
        public void Launch(Uri url)
        {
        }
    }
}
