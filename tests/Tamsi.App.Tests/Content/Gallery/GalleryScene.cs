using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Content.Gallery;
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
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Content.Gallery;

/// <summary>
/// The gallery viewer as the main scene builds it, on a 1080 × 1920 portrait screen (canvas
/// units: 1152 × 2048), with the back-action stack, the orientation switch, an AR engine to
/// switch off and on, and pictures served from memory. Helpers turn canvas points into
/// touches and read the pager's pages and dots.
/// </summary>
internal sealed class GalleryScene : IDisposable
{
    public const int ScreenWidth = 1080;
    public const int ScreenHeight = 1920;

    private readonly WebTransport _transport;

    public GalleryScene()
    {
        Host = TestHost.Create();
        _transport = new WebTransport(new HttpSettings(), Media);
        Host.Services.Set(_transport);
        Input = InputState.Of(Host.Engine);
        Input.QueueScreen(ScreenWidth, ScreenHeight, ScreenOrientation.Portrait);
        Ar = ArTrackingEngine.Install(Host.Engine, Desk.Empty, new ArTrackingSettings { InitializationDelaySeconds = 0 });
        AppHost.InstallViewerSurroundings(Host.Engine);
        var shell = Host.CreateObject("App shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        Canvas = SceneUi.ScreenCanvas(Host.Engine, "Full screen", MainScene.FullScreenSortingOrder);
        Gallery = GalleryViewer.Build(Canvas.Rectangle);
        Host.Step();
    }

    public TestHost Host { get; }

    public Engine Engine => Host.Engine;

    public CapturedLog Log => Host.Log;

    public InputState Input { get; }

    public ArTrackingEngine Ar { get; }

    public MediaHandler Media { get; } = new();

    public Canvas Canvas { get; }

    public FullScreenGallery Gallery { get; }

    public ScrollSnap Snap => Gallery.ScrollSnap!;

    public PageControl Dots => Snap.PageControl!;

    public UiRectangle Panel => Snap.SelectedInventoryPanel!;

    /// <summary>The canvas width w: one page.</summary>
    public float PageWidth => Snap.GetScreenSize().X;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale => Canvas.ScaleFactor;

    /// <summary>The live pages, in order.</summary>
    public IReadOnlyList<SceneObject> Pages => Panel.SceneObject.Children.Where(p => !p.IsGoingAway).ToArray();

    public IReadOnlyList<string> Captions => Pages.Select(p => p.FindComponentInChildren<TextLabel>() is { } label ? label.Text : "(hidden)").ToArray();

    public IReadOnlyList<bool> DotStates => Dots.Dots.Select(d => d.IsOn).ToArray();

    public RawImage Picture(int page) => Pages[page].FindComponentInChildren<RawImage>(includeInactive: true)!;

    public PinchableScrollView Pinch(int page) => Pages[page].FindComponent<PinchableScrollView>()!;

    public TogglePinchableScrollView Toggle(int page) => Pages[page].FindComponent<TogglePinchableScrollView>()!;

    public FadeGroup Caption(int page) => Pages[page].FindComponentInChildren<TextLabel>(includeInactive: true)!.SceneObject.Parent!.FindComponent<FadeGroup>()!;

    public FadeGroup DotsGroup => Dots.SceneObject.FindComponent<FadeGroup>()!;

    public SingleTouchScrollView PagerScroll => Gallery.SceneObject.FindComponent<SingleTouchScrollView>()!;

    /// <summary>A picture at <c>/gallery/{name}.png</c>, served with the given pixels' size.</summary>
    public ImageContent Image(string name, int width = 64, int height = 48, string title = "", bool serve = true)
    {
        var path = $"/gallery/{name}.png";
        if (serve)
            Media.Serve(path, TestPng.Gradient(width, height));
        return new ImageContent
        {
            Title = title,
            MediumUrl = MediaHandler.Url(path),
            LargeThumbnailUrl = MediaHandler.Url(path),
            ImageWidth = width,
            ImageHeight = height,
        };
    }

    public static ArContent Item(params ImageContent[] images) => new()
    {
        Id = 7,
        ContentType = InteractiveContentTypesAr.ARGallery,
        ContentData = new ArContentData { Images = images.ToList() },
    };

    /// <summary>
    /// A gallery item as the page target lays it, on a canvas of its own (standing in for the
    /// page canvas) with its top-left corner at the canvas's, handed <paramref name="content"/>.
    /// </summary>
    public ARGalleryContentBehaviour PlaceItem(ArContent content, float width = 600f, float height = 300f)
    {
        PageCanvas ??= SceneUi.ScreenCanvas(Host.Engine, "Page", 0);
        var item = (ARGalleryContentBehaviour)GalleryTemplates.Item().Clone(PageCanvas.SceneObject, Vector3.Zero, Quaternion.Identity);
        var rectangle = item.SceneObject.FindComponent<UiRectangle>()!;
        rectangle.AnchoredPosition = Vector2.Zero;
        rectangle.SizeDelta = new Vector2(width, height);
        item.SetContent(content);
        return item;
    }

    /// <summary>The canvas the gallery items lie on.</summary>
    public Canvas? PageCanvas { get; private set; }

    /// <summary>Opens the viewer on <paramref name="images"/> and waits until every page is there and the fade is over.</summary>
    public void Open(params ImageContent[] images)
    {
        Gallery.Show(Item(images));
        Host.StepUntil(() => !Snap.IsWaitingForQueue, because: "the pictures arrive");
        Host.StepFor(FullScreenGallery.FadeSeconds + 0.1);
    }

    /// <summary>The screen point (pixels, origin bottom-left) of a canvas point (canvas units, origin bottom-left).</summary>
    public Vector2 Screen(float x, float y) => new Vector2(x, y) * Scale;

    /// <summary>The screen centre.</summary>
    public Vector2 Middle => new(ScreenWidth / 2f, ScreenHeight / 2f);

    /// <summary>One finger goes down at <paramref name="from"/>, moves to <paramref name="to"/> and lifts there.</summary>
    public void Drag(Vector2 from, Vector2 to) => Host.Input.Drag(from, to);

    /// <summary>A long swipe to the left over the middle of the screen, then the glide.</summary>
    public void SwipeLeft()
    {
        Drag(new Vector2(ScreenWidth * 0.8f, ScreenHeight / 2f), new Vector2(ScreenWidth * 0.2f, ScreenHeight / 2f));
        Host.StepFor(1);
    }

    /// <summary>Two fingers on either side of <paramref name="centre"/> go from <paramref name="from"/> to <paramref name="to"/> pixels apart; lifted, a frame runs after.</summary>
    public void PinchFingers(Vector2 centre, float from, float to, bool lift = true)
    {
        Host.Input.Pinch(centre, from, to, lift: lift);
        if (lift)
            Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        _transport.Dispose();
    }
}
