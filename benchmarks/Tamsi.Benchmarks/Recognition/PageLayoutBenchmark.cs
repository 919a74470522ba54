using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsi.App.Content;
using Tamsi.App.Publication;
using Tamsi.App.Recognition;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.Benchmarks.Recognition;

/// <summary>
/// The placement step of a recognised page: clone a page target, fit its canvas and place a
/// record of 12 items (each cloned, sized and started fading in), then clear it away in a frame.
/// Thumbnails are left empty so that no download takes part.
/// </summary>
[MemoryDiagnoser]
public class PageLayoutBenchmark
{
    private Engine _engine = null!;
    private SceneObject _handler = null!;
    private Template<VeskarImageTarget> _template = null!;
    private ArTrackingImage _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new FixedTimeSource());
        ArTrackingEngine.Install(_engine, new Desk([new DeskPage("page", 0.21f, 0.297f, deviceTarget: "page")]), new ArTrackingSettings { InitializationDelaySeconds = 0 });
        _handler = _engine.CreateObject("Cloud handler");
        _template = new Template<VeskarImageTarget>("Page target", BuildPageTarget);
        _record = new ArTrackingImage
        {
            PageWidth = 210,
            PageHeight = 297,
            ArContent = Enumerable.Range(0, 12).Select(i => new ArContent
            {
                Id = i,
                ContentType = (InteractiveContentTypesAr)(i % 5),
                ContentData = new ArContentData { Top = i * 8, Left = 10, Width = 40, HeightByWidth = 56.25, ShowInPopup = true },
            }).ToList(),
        };
    }

    [Benchmark]
    public int CloneAndLayOutAPageOf12Items()
    {
        var target = _template.Clone(_handler, Vector3.Zero, Quaternion.Identity);
        target.DeviceTargetName = "page";
        target.LoadContent(_record);
        var placed = target.ContentCanvas!.SceneObject.Children.Count;
        target.SceneObject.Destroy();
        _engine.RunFrame(1.0 / 60.0);
        return placed;
    }

    private static VeskarImageTarget BuildPageTarget(Engine engine)
    {
        var root = engine.CreateObject("Page target");
        var target = root.AddComponent<VeskarImageTarget>();
        root.AddComponent<TrackableEventHandler>();
        var canvasObject = root.CreateChild("Page canvas");
        var canvas = canvasObject.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace });
        canvas.Rectangle.SizeDelta = new Vector2(1000, 1000);
        var content = canvas.Rectangle.CreateChild("Content canvas");
        content.SetAnchors(Vector2.Zero, Vector2.One);
        content.SizeDelta = Vector2.Zero;
        var scan = canvas.Rectangle.CreateChild("Scan indicator");
        scan.SceneObject.SetActive(false);
        target.CanvasRect = canvas.Rectangle;
        target.ContentCanvas = content.SceneObject.AddComponent<FadeGroup>();
        target.ScanAnimator = scan.SceneObject.AddComponent<Animator>();
        var item = new Template<ARContentBehaviour>("Item", BuildItem);
        target.ARVideoContentTemplate = item;
        target.ARGalleryContentTemplate = item;
        target.ARThreeSixtyImageContentTemplate = item;
        target.ARUrlLinkTemplate = item;
        target.ARCinemagraphVideoTemplate = item;
        return target;
    }

    private static ARContentBehaviour BuildItem(Engine engine)
    {
        var item = engine.CreateObject("Item");
        var rectangle = item.AddComponent<UiRectangle>();
        rectangle.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rectangle.Pivot = new Vector2(0, 1);
        return item.AddComponent(new ARPlaceholderContentBehaviour { Thumbnail = item.AddComponent<RawImage>() });
    }

    private sealed class FixedTimeSource : ITimeSource
    {
        public TimeSpan RealElapsed => TimeSpan.Zero;

        public DateTime UtcNow => new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public DateTime LocalNow => new(2026, 1, 1, 1, 0, 0, DateTimeKind.Local);
    }
}
