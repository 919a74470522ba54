using System.Numerics;
using Tamsi.App.Publication;
using Tamsi.Desktop.Scripting;
using Tamsi.Desktop.Simulator;
using Tamsi.Desktop.Window;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Ui;
using Tamsi.Service;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// One run of the program without its window: the engine with every platform service the
/// app uses registered (HTTP with the embedded service's certificate pinned, preferences,
/// device and system, the AR engine on the publication's desk), the simulated phone, the
/// publication service it talks to, and the script, if any. The app's scenes are
/// registered and the first one loaded.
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
    /// <paramref name="configureServiceAddresses"/> the app's service addresses are set to the
    /// connection's (once per process, before any scene runs). <paramref name="installVideo"/>
    /// registers the video back end with the engine, after the other services and before the
    /// scenes; none runs the app without video.
    /// </summary>
    public static async Task<DesktopSession> StartAsync(
        DesktopOptions options, IAppScenes scenes, IReadOnlyList<ScriptStep>? steps, WebTransport transport, ITimeSource time,
        bool configureServiceAddresses = true, Action<Engine>? installVideo = null)
    {
        Directory.CreateDirectory(options.DataFolder);
        var connection = options.Offline
            ? null
            : options.ServiceUrl is { } url
                ? PublicationConnection.External(url, ServiceSettings.ProductionDemoPageUrl)
                : await PublicationConnection.StartEmbeddedAsync(options.DataFolder).ConfigureAwait(false);
        if (connection is not null)
        {
            SystemLog.Info($"Publication service: {connection.BaseUrl}{(connection.Embedded is null ? "" : " (embedded)")}");
            if (connection.CertificateThumbprint is { } thumbprint)
                transport.Settings.PinCertificate(thumbprint);
            if (configureServiceAddresses)
                ServiceSettings.Configure(connection.BaseUrl, connection.DemoPageUrl, connection.IconBaseUrl);
        }

        var engine = new Engine(time);
        engine.Services.Set(transport);

        if (options.ResetPreferences)
            ForgetPreferences(options.DataFolder);
        var preferences = new PreferenceStore(options.DataFolder);
        engine.Services.Set(preferences);

        SystemLanguage? language = DeviceInfo.TryParseLanguage(options.Language, out var parsed) ? parsed : null;
        var info = new DeviceInfo(options.DataFolder, StreamingAssetsFolder, language);
        // The built-in pages name their pictures by path in the streaming assets.
        transport.Settings.LocalFileFolder = info.StreamingAssetsFolder;
        IUrlLauncher launcher = options.RecordUrls ? new LoggedUrlLauncher() : new SystemBrowserLauncher();
        engine.Services.Set(new DeviceSystem(engine, info, launcher, ThreadPoolWorkQueue.Instance));

        // The offline variant's desk holds its built-in pages only.
        var desk = LoadDesk(options.Offline ? OfflineDeskFolder : connection?.ContentFolder ?? SampleContentFolder);
        ICloudRecognitionService? cloud = connection is null ? null : new HttpCloudRecognitionService(transport.Client, new Uri(connection.BaseUrl));
        // The phone is held upright, so its camera sees a tall picture, as the screen shows it;
        // a landscape picture would keep tracking pages that are far off the screen's sides.
        var tracking = new ArTrackingSettings { CameraImageWidth = 480, CameraImageHeight = 640 };
        var ar = ArTrackingEngine.Install(engine, desk, tracking, cloud);
        ar.Camera.JumpTo(StartCameraPosition);

        InputState.Of(engine);
        UiSystem.Of(engine);
        RenderSystem.Of(engine);

        var profile = DeviceProfile.Find(options.Device) ?? DeviceProfile.Default;
        var phone = new SimulatedPhone(engine, new PhoneScreen(profile), transport.Settings, preferences);
        // The screen's size is known before the first scene is built, so its canvases start at the right size.
        phone.Screen.QueueTo(phone.Input);
        phone.Input.DeliverEvents();

        installVideo?.Invoke(engine);
        var script = steps is null ? null : new ScriptRunner(steps, phone);
        scenes.Register(engine, options);
        engine.LoadSceneNow(scenes.FirstScene);
        SystemLog.Info($"Started: device {profile.Name} ({profile.ScreenWidth} x {profile.ScreenHeight}), language {info.SystemLanguage}, data in {options.DataFolder}, scene {scenes.FirstScene}");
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

    /// <summary>The sample publication that ships beside the publication service.</summary>
    public static string SampleContentFolder =>
        Path.Combine(Path.GetDirectoryName(typeof(PublicationServer).Assembly.Location) ?? AppContext.BaseDirectory, "SampleContent");

    public async ValueTask DisposeAsync()
    {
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
