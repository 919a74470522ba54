using System.Numerics;
using Tamsi.App.Content.Gallery;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// The full-screen gallery on the full-screen canvas: a black backdrop, the pager (its panel
/// of pages anchored at the left edge, so a page's snap position is the panel's anchored
/// position), the page dots and the close control in the safe area. A page is the picture,
/// clipped to the screen and zoomable with two fingers, and its caption at the bottom.
/// </summary>
internal static class GalleryViewer
{
    public const float DotWidth = 40f;
    public const float DotHeight = 64f;
    public const float DotsFromBottom = 48f;
    public const float CaptionFromBottom = 130f;
    public const float CaptionHeight = 180f;
    public const float LoadingRingSize = 160f;

    /// <param name="view">The scanning view, hidden while the gallery is open (none leaves it alone).</param>
    public static FullScreenGallery Build(UiRectangle fullScreen, ScanningView? view = null)
    {
        var root = SceneUi.Stretched(fullScreen, "Gallery");
        SceneUi.Fill(root, Color.Black, catchesTouches: true);
        root.SceneObject.AddComponent<FadeGroup>();

        var panel = SceneUi.Place(root.CreateChild("Pages"), Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.SceneObject.AddComponent<HorizontalListLayout>();

        var safe = SceneUi.SafeArea(root);
        var dots = SceneUi.Fixed(safe, "Page dots", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, DotsFromBottom), new Vector2(0f, DotHeight));
        // A faint band behind the dots keeps them readable over a light picture; it is as wide as the dots.
        SceneUi.Fill(dots, Color.Black.WithAlpha(0.3f), catchesTouches: false, ShapeTextures.ButtonTile);
        dots.SceneObject.AddComponent<FadeGroup>();
        dots.SceneObject.AddComponent<HorizontalListLayout>();
        var pageControl = dots.SceneObject.AddComponent(new PageControl { PageControlDotTemplate = Dot() });

        // Created in this order: the pager finds its scroll view, the viewer its pager.
        root.SceneObject.AddComponent(new SingleTouchScrollView
        {
            Content = panel,
            Horizontal = true,
            Vertical = false,
            MovementType = ScrollMovementType.Elastic,
        });
        var pager = root.SceneObject.AddComponent(new ScrollSnap
        {
            PageControl = pageControl,
            PinchImageTemplate = Page(),
            SelectedInventoryPanel = panel,
            MissingImageTexture = ShapeTextures.MissingPicture,
        });
        root.SceneObject.AddComponent(new PagerLoadingIndicator { Pager = pager, Indicator = LoadingRing(root) });
        var gallery = root.SceneObject.AddComponent(new FullScreenGallery { HeaderFadeGroup = view?.Header, ScanAreaFadeGroup = view?.ScanArea });

        var close = SceneUi.Fixed(safe, "Gallery close button", Vector2.One, Vector2.One, new Vector2(-40f, -36f), new Vector2(112f, 112f));
        SceneUi.Fill(close, Color.Black.WithAlpha(0.45f), catchesTouches: true, ShapeTextures.Disc);
        SceneUi.Label(SceneUi.Stretched(close, "Mark", bottom: 6f), "×", 80f, SceneStyle.OnDark);
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(gallery.HideGallery);
        return gallery;
    }

    /// <summary>A spinning ring in the middle, hidden until the pager waits for its first page.</summary>
    private static SceneObject LoadingRing(UiRectangle root)
    {
        var ring = SceneUi.Fixed(root, "Gallery loading", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(LoadingRingSize, LoadingRingSize));
        ring.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.SpinnerArc, Color = SceneStyle.OnDark, RaycastTarget = false });
        ring.SceneObject.AddComponent<Spinner>();
        ring.SceneObject.SetActive(false);
        return ring.SceneObject;
    }

    /// <summary>One page: the picture in the middle, as the pinch view's content, and the caption over its bottom.</summary>
    public static ObjectTemplate Page() => new("Gallery page", engine =>
    {
        var page = engine.CreateObject("Page").AddComponent<UiRectangle>();
        page.SceneObject.AddComponent(new Mask { ShowMaskGraphic = false });
        var picture = SceneUi.Fixed(page, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        picture.SceneObject.AddComponent(new RawImage { RaycastTarget = true });

        var caption = SceneUi.BottomRow(page, "Caption", CaptionFromBottom, CaptionHeight, sideMargin: SceneStyle.Margin);
        var captionGroup = caption.SceneObject.AddComponent(new FadeGroup { BlocksInput = false, Interactable = false });
        SceneUi.RoundedBox(caption, Color.Black.WithAlpha(0.55f), 28f, catchesTouches: false);
        var label = SceneUi.Label(SceneUi.Stretched(caption, "Text", left: 32f, right: 32f), "", SceneStyle.BodySize, SceneStyle.OnDark);
        label.LineSpacing = 1.1f;

        // The pinch view starts off: the page opens in paging mode.
        page.SceneObject.AddComponent(new PinchableScrollView
        {
            Content = picture,
            Horizontal = true,
            Vertical = true,
            MovementType = ScrollMovementType.Elastic,
            Enabled = false,
        });
        page.SceneObject.AddComponent(new TogglePinchableScrollView { TextFadeGroup = captionGroup });
        return page.SceneObject;
    });

    /// <summary>One dot: a faint disc, and a bright one over it while its page is shown.</summary>
    public static ObjectTemplate Dot() => new("Page dot", engine =>
    {
        var dot = engine.CreateObject("Dot").AddComponent<UiRectangle>();
        dot.SizeDelta = new Vector2(DotWidth, DotHeight);
        var off = SceneUi.Fixed(dot, "Off", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f));
        off.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.Disc, Color = SceneStyle.OnDark.WithAlpha(0.4f), RaycastTarget = false });
        var on = SceneUi.Fixed(dot, "On", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 22f));
        on.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.Disc, Color = SceneStyle.OnDark, RaycastTarget = false });
        dot.SceneObject.AddComponent(new PageControlDot { OnGraphics = on.SceneObject });
        return dot.SceneObject;
    });
}
