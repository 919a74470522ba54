using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsi.App.Content;
using Tamsi.App.Hosting;
using Tamsi.App.Scenes;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.Benchmarks.Content;

/// <summary>
/// The frame loop's CPU cost with a 360 item on screen: a frame with the inline preview on a
/// tracked page (the preview camera's pass with the sphere and its status canvas, the page's
/// canvas through the AR camera), and a frame in the full-screen viewer (the motion step of
/// the Android path with the accelerometer and gyroscope, the sphere pass into the screen-sized
/// texture, the viewer's canvas). Both in steady state: nothing should be allocated. The
/// panorama is put on the spheres directly, so no download takes part. The baseline is the
/// same scene with the page lost (the preview hidden, no viewer): what the 360 pieces add.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class Ar360FrameBenchmark
{
    private Engine _baselineEngine = null!;
    private Engine _inlineEngine = null!;
    private Engine _viewerEngine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _baselineEngine = Scene(openViewer: false, pageLost: true);
        _inlineEngine = Scene(openViewer: false);
        _viewerEngine = Scene(openViewer: true);
    }

    [Benchmark(Baseline = true)]
    public long FrameWithThePageLost()
    {
        _baselineEngine.RunFrame(1.0 / 30.0);
        return RenderSystem.Of(_baselineEngine).DrawList.FrameNumber;
    }

    [Benchmark]
    public long FrameWithTheInlinePreview()
    {
        _inlineEngine.RunFrame(1.0 / 30.0);
        return RenderSystem.Of(_inlineEngine).DrawList.FrameNumber;
    }

    [Benchmark]
    public long FrameInTheFullScreenViewer()
    {
        _viewerEngine.RunFrame(1.0 / 30.0);
        return RenderSystem.Of(_viewerEngine).DrawList.FrameNumber;
    }

    private static Engine Scene(bool openViewer, bool pageLost = false)
    {
        var engine = new Engine(new FixedTimeSource());
        engine.Services.Set(new WebTransport(new HttpSettings { NetworkEnabled = false }));
        var input = InputState.Of(engine);
        input.QueueScreen(1080, 1920, ScreenOrientation.Portrait);
        input.QueueGyroscopeSupported(true);
        input.QueueAcceleration(new Vector3(0f, -0.98f, -0.17f));
        input.QueueGyroscope(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Vector3(0f, 0.01f, 0f));
        input.DeliverEvents();
        UiSystem.Of(engine);
        RenderSystem.Of(engine);
        var ar = ArTrackingEngine.Install(engine, Desk.Empty, new ArTrackingSettings { InitializationDelaySeconds = 0 });
        AppHost.InstallViewerSurroundings(engine);

        var camera = engine.CreateObject("AR camera");
        camera.AddComponent(new Camera { CullingMask = Ar360Scene.ArCameraCullingMask });
        var shell = engine.CreateObject("App shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        var fullScreen = engine.CreateObject("Full screen");
        fullScreen.AddComponent(new Canvas());
        fullScreen.AddComponent<FullScreenCanvas>();
        Ar360Scene.Build(engine);

        var page = engine.CreateObject("Page target");
        page.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var target = page.AddComponent<ImageTargetComponent>();
        var canvas = page.CreateChild("Page canvas").AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace });
        canvas.Rectangle.SizeDelta = new Vector2(707, 1000);
        canvas.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        var content = canvas.Rectangle.CreateChild("Content canvas");
        ar.Script.SetStatus(target, TrackingStatus.Tracked);

        var item = (AR360ContentBehaviour)Ar360Scene.Item().Clone(content.SceneObject, Vector3.Zero, Quaternion.Identity);
        item.SetContent(new ArContent
        {
            Id = 301,
            ContentType = InteractiveContentTypesAr.ARThreeSixtyImage,
            ContentData = new ArContentData { ImageUrl = "https://panoramas.invalid/meadow.jpg", Width = 84, HeightByWidth = 50 },
        });
        UiRectangle.Of(item.SceneObject).SizeDelta = new Vector2(600, 300);
        for (var i = 0; i < 10; i++)
            engine.RunFrame(1.0 / 30.0);

        // The download failed with the network off; put a panorama on as a finished one would.
        var panorama = new Texture(2048, 1024, "panorama");
        var preview = engine.FindFirstInScene<Ar360Preview>()!;
        var viewer = engine.FindFirstInScene<Ar360Viewer>()!;
        preview.InvertedSphereRenderer!.Material!.MainTexture = panorama;
        preview.FailureNotice!.SetActive(false);
        viewer.Preload(panorama, "https://panoramas.invalid/meadow.jpg");
        if (openViewer)
            item.GoFullscreen();
        if (pageLost)
            ar.Script.SetStatus(target, TrackingStatus.NoPose);
        for (var i = 0; i < 30; i++)
            engine.RunFrame(1.0 / 30.0);
        if (pageLost)
            return engine;

        // Measure what the reader sees: the sphere drawn in its pass, and the viewer open or not.
        var sphere = openViewer ? viewer.InvertedSphereRenderer! : preview.InvertedSphereRenderer;
        var list = RenderSystem.Of(engine).DrawList;
        var drawn = Enumerable.Range(0, list.PassCount).Any(i => list.GetPass(i).Meshes.Any(m => m.Source == sphere));
        if (!drawn || viewer.IsOpen != openViewer)
            throw new InvalidOperationException($"the scene is not as measured: sphere drawn {drawn}, viewer open {viewer.IsOpen}, {list.PassCount} passes");
        return engine;
    }

    private sealed class FixedTimeSource : ITimeSource
    {
        public TimeSpan RealElapsed => TimeSpan.Zero;

        public DateTime UtcNow => new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public DateTime LocalNow => new(2026, 1, 1, 1, 0, 0, DateTimeKind.Local);
    }
}
