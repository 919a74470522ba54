using Tamsi.App.Publication;
using Tamsi.App.Qr;
using Tamsi.App.Recognition;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.App.Scenes;

/// <summary>
/// The main scene. Back to front: the AR camera showing the desk, with the page targets'
/// canvases on the paper; the scanning view (header and scan area); the full-screen host;
/// the debug console; the info overlay and over it the alert overlay; the loading screen. Besides them one of
/// each scene-wide component: the cloud handler with cloud recognition and the page target
/// template, the error manager, the back-action stack and the orientation switch.
/// </summary>
internal static class MainScene
{
    public const int FullScreenSortingOrder = 5;
    public const int OverlaySortingOrder = 20;

    public static void Build(Engine engine, TamsiSceneOptions options)
    {
        // First: the objects of one variant look the settings up when they are made.
        engine.CreateObject("Settings").AddComponent(new TamsiSettings { Offline = options.Offline });
        BuildArCamera(engine);

        var shell = engine.CreateObject("App shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        engine.CreateObject("Error manager").AddComponent<ErrorManager>();

        var cloud = engine.CreateObject("Cloud recognition");
        cloud.AddComponent(new OfflineEnabler { ShouldBeActiveWhileOffline = false });
        cloud.AddComponent<CloudRecognition>();
        cloud.AddComponent(new SimpleCloudHandler { ImageTargetTemplate = PageTargetTemplates.PageTarget() });

        BuiltInPages.Build(engine);

        var view = ScanningView.Build(engine);
        var qrReader = engine.CreateObject("QR code reader").AddComponent<QRCodeReader>();
        var fullScreen = SceneUi.ScreenCanvas(engine, "Full screen", FullScreenSortingOrder);
        fullScreen.SceneObject.AddComponent<FullScreenCanvas>();
        fullScreen.SceneObject.AddComponent<LongerSideMatch>();
        // Viewers put their controls in it, clear of a notch at the side in landscape.
        SceneUi.SafeArea(fullScreen.Rectangle);
        FullScreenVideoTemplate.Build(engine);
        GalleryViewer.Build(fullScreen.Rectangle, view);
        Ar360Scene.Build(engine);
        var console = DebugConsoleBuilder.Build(engine, string.IsNullOrEmpty(options.PingUrl) ? ServiceSettings.BaseUrl : options.PingUrl);
        view.KeepClearOf(console, DebugConsoleBuilder.PanelTop);

        // Later children are drawn over earlier ones: an alert lies over the info screen.
        var overlays = SceneUi.ScreenCanvas(engine, "Overlays", OverlaySortingOrder).Rectangle;
        QrLinkOverlay.Build(overlays, view);
        var info = InfoOverlay.Build(overlays, view);
        view.InfoButton.OnClick.AddListener(info.ShowInfo);
        var alert = AlertOverlay.Build(overlays, view);
        qrReader.IsCovered = () => info.IsVisible || alert.IsVisible;

        LoadingOverlay.Build(engine);
    }

    /// <summary>
    /// The camera the AR engine moves with the phone camera: it sees the desk with the AR
    /// engine's vertical field of view, and every canvas lying in the world through it.
    /// </summary>
    private static void BuildArCamera(Engine engine)
    {
        var fieldOfView = ArTrackingEngine.Find(engine)?.Camera.VerticalFieldOfView ?? new ArTrackingSettings().VerticalFieldOfView;
        var camera = engine.CreateObject("AR camera");
        camera.AddComponent(new Camera { FieldOfView = fieldOfView, NearClipPlane = 0.01f, FarClipPlane = 50f, CullingMask = Ar360Scene.ArCameraCullingMask });
        camera.AddComponent<ArEngineComponent>();
        camera.AddComponent(new ArCameraBackground { DeskColor = SceneStyle.Desk });
    }
}
