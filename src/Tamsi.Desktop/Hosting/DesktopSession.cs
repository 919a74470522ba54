using System.Numerics;
using Tamsi.App.Hosting;
using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Desktop.Scripting;
using Tamsi.Desktop.Simulator;
using Tamsi.Desktop.Window;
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
using Tamsi.Platform.Ui;
using Tamsi.Service;
using Tamsi.Service.Configuration;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// One run of the program without its window: the engine with the app installed on the
/// desktop's back ends (HTTP with the embedded service's certificate pinned, preferences,
/// device and system browser, the AR engine on the publication's desk, native video), the
/// simulated phone, the publication service it talks to, and the script, if any. The app's
/// scenes are registered and the first one loaded.
/// </summary>
public sealed class DesktopSession : IAsyncDisposable
{
    private DesktopSession(Engine engine, SimulatedPhone phone, PublicationConnection? connection, ScriptRunner? script)
    {
        Engine = engine;
        Phone = phone;
        Connection = connection;
        Script = script;
    }

    public Engine Engine { get; }

    public SimulatedPhone Phone { get; }

    /// <summary>The publication service; none in the offline variant.</summary>
    public PublicationConnection? Connection { get; }

    public ScriptRunner? Script { get; }

    /// <summary>
    /// Builds the session. <paramref name="steps"/> are the parsed script lines (none for an
    /// interactive run); <paramref name="transport"/> is the app's HTTP client. With
    /// <paramref name="configureServiceAddresses"/> the engine's service addresses are set to the
    /// connection's; without, the built-in ones stay. <paramref name="installVideo"/>
    /// registers the video back end with the engine, after the other services and before the
    /// scenes; none runs the app without video. <paramref name="observe"/> sees the engine's app
    /// state before the first scene, to listen to the console and the alerts. <paramref name="deskLoading"/>
    /// is the desk of <see cref="LoadDeskAsync"/> when the caller started it itself; none loads it here.
    /// </summary>
    public static async Task<DesktopSession> StartAsync(
        DesktopOptions options, IAppScenes scenes, IReadOnlyList<ScriptStep>? steps, WebTransport transport, ITimeSource time,
        bool configureServiceAddresses = true, Action<Engine>? installVideo = null, Action<AppState>? observe = null, Task<Desk>? deskLoading = null)
    {
        Directory.CreateDirectory(options.DataFolder);
        // The embedded service starts on the pool behind sockets bound here: its addresses and
        // certificate are known at once, and the app's first requests wait in the sockets' queues,
        // so nothing before the scanning view waits for the service. The desk loads beside it.
        deskLoading ??= LoadDeskAsync(options);
        // Loading the vision library (and the GTK it needs) takes a while: beside the rest.
        var pixelsLoading = Task.Run(() => PixelRecognition.BackEnds(options.Recognition));
        var connecting = options.Offline
            ? Task.FromResult<PublicationConnection?>(null)
            : options.ServiceUrl is { } url
                ? Task.FromResult<PublicationConnection?>(PublicationConnection.External(url, ServiceSettings.ProductionDemoPageUrl))
                : Task.Run<PublicationConnection?>(() => PublicationConnection.BeginEmbedded(options.DataFolder, options.ContentFolder));
        var connection = await connecting.ConfigureAwait(false);
        var desk = await deskLoading.ConfigureAwait(false);
        if (connection is not null)
        {
            SystemLog.Info($"Publication service: {connection.BaseUrl}{(connection.IsEmbedded ? " (embedded)" : "")}");
            connection.PinInto(transport.Settings);
            ServiceTrust.Apply(options, transport.Settings);
        }

        if (options.ResetPreferences)
            ForgetPreferences(options.DataFolder);

        SystemLanguage? language = DeviceInfo.TryParseLanguage(options.Language, out var parsed) ? parsed : null;
        var profile = DeviceProfile.Find(options.Device) ?? DeviceProfile.Default;
        var info = new DeviceInfo(options.DataFolder, StreamingAssetsFolder, language)
        {
            PhonePlatform = options.Platform ?? profile.Platform,
        };
        var engine = new Engine(time);
        var pixels = await pixelsLoading.ConfigureAwait(false);
        AppHost.Install(engine, new AppBackends
        {
            Transport = transport,
            Device = info,
            Browser = options.RecordUrls ? new LoggedUrlLauncher() : new SystemBrowserLauncher(),
            ServiceAddresses = configureServiceAddresses && connection is not null
                ? new ServiceEndpoints(connection.BaseUrl, connection.DemoPageUrl, connection.IconBaseUrl)
                : null,
            // The offline variant's desk holds its built-in pages only.
            Desk = desk,
            // The phone is held upright, so its camera sees a tall picture, as the screen shows it;
            // a landscape picture would keep tracking pages that are far off the screen's sides.
            // A script stepping fixed frames draws the camera picture on the loop, so its pictures repeat exactly.
            Tracking = new ArTrackingSettings
            {
                CameraImageWidth = 480, CameraImageHeight = 640, InitializationDelaySeconds = options.ArStartUpSeconds,
                DrawsPictureOffLoop = options.ScriptFile is null || options.RealTime,
                CameraFramesPerSecond = 30,
            },
            CloudRecognition = connection is null ? null : new HttpCloudRecognitionService(transport.Client, new Uri(connection.BaseUrl)),
            PixelTracker = pixels?.Tracker,
            PictureEncoder = pixels?.Encoder,
            InstallVideo = installVideo,
            Observe = observe,
            WarmUpForFirstPage = true,
        });
        ArTrackingEngine.Find(engine)?.Camera.JumpTo(StartCameraPosition);
        PixelRecognition.InstallCamera(ArTrackingEngine.Find(engine)!, options.Camera, options.CameraFieldOfView);
        // A publisher previewing their own folder sees their changes to the desk at once.
        if (options.ContentFolder is not null)
            DeskReloader.Install(engine, Path.Combine(options.ContentFolder, DeskFile.FileName));

        var phone = new SimulatedPhone(engine, new PhoneScreen(profile), transport.Settings, engine.Services.Get<PreferenceStore>(), info.PhonePlatform,
            hasGyroscope: profile.HasGyroscope && !options.NoGyroscope);
        // The screen's size is known before the first scene is built, so its canvases start at the right size.
        phone.Screen.QueueTo(phone.Input);
        phone.Input.DeliverEvents();

        var script = steps is null ? null : new ScriptRunner(steps, phone);
        scenes.Register(engine, options);
        engine.LoadSceneNow(scenes.FirstScene);
        SystemLog.Info($"Started: device {profile.Name} ({profile.ScreenWidth} x {profile.ScreenHeight}), {phone.Platform}, {(phone.HasGyroscope ? "gyroscope" : "no gyroscope")}, language {info.SystemLanguage}, data in {options.DataFolder}, scene {scenes.FirstScene}");
        return new DesktopSession(engine, phone, connection, script);
    }

    /// <summary>
    /// Where the phone's camera starts, looking straight down: over the middle of the sample
    /// desk's bottom row, its back cover, which recognition does not know; nothing is recognised
    /// or offered until the reader moves the camera.
    /// </summary>
    public static readonly Vector3 StartCameraPosition = new(0f, 0.35f, -0.34f);

    /// <summary>The app's streaming assets, shipped beside the program.</summary>
    public static string StreamingAssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The desk of the offline variant: the built-in pages, in the streaming assets.</summary>
    public static string OfflineDeskFolder => Path.Combine(StreamingAssetsFolder, "offline");

    /// <summary>The sample publication that ships beside the program and its service (a single-file program has no assembly paths to go by).</summary>
    public static string SampleContentFolder => PublicationServerOptions.SampleContentFolder;

    public async ValueTask DisposeAsync()
    {
        // A real camera's reader thread stops with the session, and the tracker's native buffers go.
        var ar = ArTrackingEngine.Find(Engine);
        ar?.CameraDevice.FrameSource?.Dispose();
        (ar?.PixelTracker as IDisposable)?.Dispose();
        Engine.Dispose();
        if (Connection is not null)
            await Connection.DisposeAsync().ConfigureAwait(false);
    }

    private static void ForgetPreferences(string dataFolder)
    {
        var path = Path.Combine(dataFolder, PreferenceStore.FileName);
        try
        {
            File.Delete(path);
            SystemLog.Info($"Preferences reset: {path} deleted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SystemLog.Warning($"Preferences could not be reset ({path}): {e.Message}");
        }
    }

    /// <summary>
    /// The desk the options name (the offline variant's built-in pages, a content folder's or
    /// the sample's), read on the pool with the thumbnails of its pages for the panel's map.
    /// </summary>
    public static Task<Desk> LoadDeskAsync(DesktopOptions options) => Task.Run(() =>
    {
        var desk = LoadDesk(options.Offline ? OfflineDeskFolder : options.ContentFolder ?? SampleContentFolder);
        DeskThumbnails.MakeAll(desk);
        return desk;
    });

    private static Desk LoadDesk(string contentFolder)
    {
        var path = Path.Combine(contentFolder, "desk.json");
        if (DeskFile.TryLoad(path, out var desk, out var error))
        {
            SystemLog.Info($"Desk: {desk.Pages.Count} pages from {path}");
            return desk;
        }

        SystemLog.Warning($"Desk: {error}; the desk is empty");
        return Desk.Empty;
    }
}
