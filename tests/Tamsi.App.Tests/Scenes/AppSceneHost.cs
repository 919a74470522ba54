using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Diagnostics;
using Tamsi.App.Hosting;
using Tamsi.App.Publication;
using Tamsi.App.Recognition;
using Tamsi.App.Scenes;
using Tamsi.App.Shell;
using Tamsi.App.Tests.Publication;
using Tamsi.App.Tests.Recognition;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.CloudService;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Net;
using Tamsi.Platform.Qr;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Ui;
using Tamsi.Platform.Video;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.TestSupport;
using Tamsi.TestSupport.Video;
using Tamsi.Vision;

namespace Tamsi.App.Tests.Scenes;

/// <summary>
/// The app as a phone runs it, on a test host, installed by the app's own composition root:
/// a 540 × 960 portrait screen whose top 36 pixels are a notch, the real HTTP client against
/// the local service in-process, the AR engine over the sample desk asking the service's cloud
/// endpoint, preferences and the device in a data folder, the fake video player factory and a
/// recording browser; the app's scenes registered and the start-up scene loaded. Pages are
/// recognised from the desk's geometry, or, for the tests about recognition, from the camera
/// picture (an upright 480 × 640 one) with the tracker and encoder the program ships; that
/// costs about fifty times the processor time, so the tests about what follows a recognised
/// page keep the geometry. The camera starts looking at the empty desk.
/// </summary>
public sealed class AppSceneHost : IDisposable
{
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;
    public const int NotchHeight = 36;
    public const string AppVersion = "2.5.1";

    private readonly TempFolder? _ownFolder;
    private readonly List<string> _lines = new();
    private readonly PixelPageTracker? _tracker;

    /// <param name="dataFolder">Keeps the preferences across launches; a fresh folder when not given.</param>
    /// <param name="recognition">Where pages are recognised from: the camera picture, as shipped, for the tests about recognition.</param>
    public AppSceneHost(
        LocalServiceFixture service, string? dataFolder = null, SystemLanguage language = SystemLanguage.English, RecognitionSource recognition = RecognitionSource.Geometry)
    {
        if (dataFolder is null)
        {
            _ownFolder = new TempFolder();
            dataFolder = _ownFolder.Path;
        }

        Host = TestHost.Create();
        Http.PinCertificate(service.Server.CertificateThumbprint);
        Transport = new WebTransport(Http);
        Assert.True(DeskFile.TryLoad(Path.Combine(PublicationServerOptions.SampleContentFolder, DeskFile.FileName), out var desk, out var error), error);
        var baseUrl = service.Server.BaseUrl;
        var pixels = recognition == RecognitionSource.Pixels;
        if (pixels)
        {
            NativeRequirement.Require("OpenCV's native library (apt-get install libgtk-3-0)", VisionLibrary.TryLoad(out _));
            _tracker = new PixelPageTracker();
        }

        AppHost.Install(Host.Engine, new AppBackends
        {
            Transport = Transport,
            Device = new DeviceInfo(dataFolder, AssetsFolder, language, AppVersion),
            Browser = Browser,
            WorkQueue = InlineWorkQueue.Instance,
            // The QR reader decodes on the test thread here: a scripted decoder keeps frames fast.
            QrDecoder = QrDecoder,
            ServiceAddresses = new ServiceEndpoints(baseUrl, service.Server.DemoPageUrl, ServiceSettings.IconBaseFor(baseUrl)),
            Desk = desk,
            Tracking = pixels
                ? new ArTrackingSettings { CameraImageWidth = 480, CameraImageHeight = 640, InitializationDelaySeconds = 0.5 }
                : new ArTrackingSettings { InitializationDelaySeconds = 0.5 },
            CloudRecognition = new HttpCloudRecognitionService(Transport.Client, new Uri(baseUrl)),
            PixelTracker = _tracker,
            PictureEncoder = pixels ? new JpegQueryEncoder() : null,
            InstallVideo = engine =>
            {
                Videos.StreamingAssetsFolder = engine.Services.Get<DeviceSystem>().StreamingAssetsFolder;
                engine.Services.Set<IVideoPlayerFactory>(Videos);
            },
            Observe = state => state.ConsoleLineLogged += _lines.Add,
        });
        Preferences = Host.Services.Get<PreferenceStore>();
        Device = Host.Services.Get<DeviceSystem>();
        Ar = ArTrackingEngine.Find(Host.Engine)!;

        Input = InputState.Of(Host.Engine);
        Input.QueueScreen(ScreenWidth, ScreenHeight, ScreenOrientation.Portrait, SafeArea);
        LookAway();

        Host.Engine.LoadSceneNow(TamsiScenes.Register(Host.Engine));
    }

    /// <summary>The notch takes the top of the screen (origin bottom-left).</summary>
    public static Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight - NotchHeight);

    public static string AssetsFolder => SourceTree.Assets;

    public TestHost Host { get; }

    public Engine Engine => Host.Engine;

    public CapturedLog Log => Host.Log;

    public HttpSettings Http { get; } = new();

    public WebTransport Transport { get; }

    public PreferenceStore Preferences { get; }

    public DeviceSystem Device { get; }

    public RecordingUrlLauncher Browser { get; } = new();

    public FakeVideoPlayerFactory Videos { get; } = new();

    public Qr.ScriptedQrDecoder QrDecoder { get; } = new();

    public InputState Input { get; }

    public ArTrackingEngine Ar { get; }

    /// <summary>Every line written to the debug console, without its time stamp.</summary>
    public IReadOnlyList<string> DebugLines => _lines.Select(ShellPieces.WithoutStamp).ToArray();

    public Camera ArCamera => Engine.FindFirstInScene<ArEngineComponent>()!.SceneObject.FindComponent<Camera>()!;

    public AlertScreen Alert => Single<AlertScreen>();

    public InfoScreen Info => Single<InfoScreen>();

    public FadeGroup InfoFadeGroup => Info.SceneObject.FindComponent<FadeGroup>()!;

    public FadeGroup AlertFadeGroup => Alert.SceneObject.FindComponent<FadeGroup>()!;

    public VeskarDebugger Console => Single<VeskarDebugger>();

    /// <summary>The page targets made for recognised pages (the built-in pages of the offline variant are not among them).</summary>
    public IReadOnlyList<VeskarImageTarget> PageTargets =>
        Engine.FindInScene<VeskarImageTarget>(includeInactive: true).Where(t => t.DeviceTargetName is null).ToArray();

    /// <summary>The alert on screen, if any.</summary>
    public IReadOnlyList<(string Title, string Description)> Alerts =>
        Alert.IsVisible ? [(Alert.Title!.Text, Alert.Description!.Text)] : [];

    public DeskPage Page(int number) => Ar.Desk.FindPage($"brochure-12-page-{number}")!;

    public T Single<T>() where T : class => Assert.Single(Engine.FindInScene<T>(includeInactive: true));

    /// <summary>The object named <paramref name="name"/> in the scene, active or not.</summary>
    public SceneObject Named(string name) =>
        Assert.Single(Engine.FindInScene<UiRectangle>(includeInactive: true).Select(r => r.SceneObject), o => o.Name == name);

    /// <summary>Runs the start-up scene until "Main" is up, the AR engine has initialised and the loading screen is gone.</summary>
    public void StartApp()
    {
        Host.StepUntil(() => Engine.ActiveSceneName == TamsiScenes.MainSceneName, because: "the main scene loads");
        Host.StepUntil(() => Ar.IsInitialized && Engine.FindFirstInScene<LoadScreenbehaviour>() is null, because: "the loading screen goes");
    }

    /// <summary>Starts the app and closes the info screen if it opened, as a reader would, with its close control.</summary>
    public void StartAppAndCloseInfo()
    {
        StartApp();
        Host.StepFor(0.3);
        if (InfoFadeGroup.Alpha > 0f)
        {
            Tap(Named("Close button"));
            Host.StepFor(0.35);
        }
    }

    /// <summary>The camera looks at the empty desk: no page in view.</summary>
    public void LookAway() => Ar.Camera.JumpTo(new Vector3(3f, 0.4f, 3f));

    public void SetNetwork(bool on)
    {
        Http.NetworkEnabled = on;
        Ar.NetworkAvailable = on;
    }

    /// <summary>The screen point (pixels, origin bottom-left) at the centre of a control, seen the way its canvas is seen.</summary>
    public static Vector2 ScreenCentre(SceneObject control) => TestInput.CentreOf(control);

    /// <summary>A finger goes down on the centre of <paramref name="control"/> and up a frame later.</summary>
    public void Tap(SceneObject control) => TapAt(ScreenCentre(control));

    public void TapAt(Vector2 point) => Host.Input.Tap(point);

    /// <summary>The link items laid on the page targets' paper.</summary>
    public IReadOnlyList<ARUrlLinkContentBehaviour> Links =>
        PageTargets.SelectMany(t => t.ContentCanvas!.SceneObject.FindComponentsInChildren<ARUrlLinkContentBehaviour>(includeInactive: true)).ToArray();

    /// <summary>The quads drawn this frame for <paramref name="source"/>, in every pass.</summary>
    public IReadOnlyList<QuadDraw> QuadsOf(Component source)
    {
        var list = RenderSystem.Of(Engine).DrawList;
        var quads = new List<QuadDraw>();
        for (var i = 0; i < list.PassCount; i++)
            quads.AddRange(list.GetPass(i).Quads.Where(q => q.Source == source));
        return quads;
    }

    public void Dispose()
    {
        Host.Dispose();
        _tracker?.Dispose();
        Transport.Dispose();
        _ownFolder?.Dispose();
    }
}
