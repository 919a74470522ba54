using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// The page target template the cloud handler clones for every recognised page: the page
/// canvas lying on the paper, the content canvas covering it, the scan indicator (a spinning
/// ring, hidden until a slow lookup shows it) and a tracking handler that shows the canvas
/// while the page is seen; and the content templates, anchored and pivoted at their top-left
/// corner so that an item's left and top measure from the page's top-left corner.
/// </summary>
internal static class PageTargetTemplates
{
    /// <summary>The page canvas's height before fitting; the fitting keeps it and scales it onto the page.</summary>
    public const float CanvasHeight = 1000f;

    public const float ScanIndicatorSize = 220f;
    public const float ScanSpinDegreesPerSecond = 270f;

    /// <summary>The link icon's margin inside its button, as a fraction of the button.</summary>
    public const float LinkIconInset = 0.2f;

    public static Template<VeskarImageTarget> PageTarget() => new("Page target", engine =>
    {
        var root = engine.CreateObject("Page target");
        var target = root.AddComponent<VeskarImageTarget>();
        root.AddComponent<TrackableEventHandler>();

        var canvasObject = root.CreateChild("Page canvas");
        // The canvas's face looks out of the paper, its top towards the page's top edge.
        canvasObject.Transform.LocalRotation = SceneMath.FromEuler(90f, 0f, 0f);
        var canvas = canvasObject.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace });
        canvas.Rectangle.SizeDelta = new Vector2(CanvasHeight, CanvasHeight);
        // On the paper's scale from the start, as the fitting leaves it: the scan indicator
        // shown before the record comes is then its own size on the page, not metres wide.
        canvasObject.Transform.LocalScale = new Vector3(1f / CanvasHeight);
        // Hidden until the tracking handler hears that the page is seen.
        canvas.Enabled = false;

        var content = SceneUi.Stretched(canvas.Rectangle, "Content canvas");
        target.CanvasRect = canvas.Rectangle;
        target.ContentCanvas = content.SceneObject.AddComponent<FadeGroup>();
        target.ScanAnimator = ScanIndicator(canvas.Rectangle);
        target.ARVideoContentTemplate = VideoContentTemplates.Video();
        target.ARGalleryContentTemplate = GalleryTemplates.Item();
        target.ARThreeSixtyImageContentTemplate = Ar360Scene.Item();
        target.ARUrlLinkTemplate = Link();
        target.ARCinemagraphVideoTemplate = VideoContentTemplates.Cinemagraph();
        return target;
    });

    /// <summary>A plain item of any kind, as the content base shows it: its thumbnail, faded in over the page.</summary>
    public static Template<ARContentBehaviour> Placeholder(string kind) => new(kind, engine =>
    {
        var rectangle = TopLeftRectangle(engine, kind + " item");
        var thumbnail = rectangle.SceneObject.AddComponent(new RawImage { RaycastTarget = false });
        return rectangle.SceneObject.AddComponent(new ARPlaceholderContentBehaviour { Thumbnail = thumbnail });
    });

    /// <summary>The link button: a rounded background in the item's colour, the icon in its text colour, "Highlight" once shown, a tap opens the link.</summary>
    public static Template<ARContentBehaviour> Link() => new("Link", engine =>
    {
        var rectangle = TopLeftRectangle(engine, "Link item");
        var background = rectangle.SceneObject.AddComponent(new Image { Texture = ShapeTextures.ButtonTile, Color = SceneStyle.Brand });
        var button = rectangle.SceneObject.AddComponent<Button>();
        var icon = SceneUi.Place(rectangle.CreateChild("Icon"), new Vector2(LinkIconInset, LinkIconInset), new Vector2(1f - LinkIconInset, 1f - LinkIconInset),
            new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var animator = rectangle.SceneObject.AddComponent<Animator>();
        animator.Bind(ARUrlLinkContentBehaviour.HighlightTrigger, AnimationClip.Pulse(1.18f, 0.45f, loops: false, name: "Highlight"));
        var link = rectangle.SceneObject.AddComponent(new ARUrlLinkContentBehaviour
        {
            Thumbnail = icon.SceneObject.AddComponent(new RawImage { RaycastTarget = false }),
            BackgroundImage = background,
            Animator = animator,
        });
        button.OnClick.AddListener(link.ShowUrl);
        return link;
    });

    private static Animator ScanIndicator(UiRectangle canvas)
    {
        var indicator = SceneUi.Fixed(canvas, "Scan indicator", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(ScanIndicatorSize, ScanIndicatorSize));
        indicator.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.Disc, Color = new Color(0.04f, 0.07f, 0.11f, 0.55f), RaycastTarget = false });
        var ring = SceneUi.Stretched(indicator, "Ring", 30f, 30f, 30f, 30f);
        ring.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.SpinnerArc, Color = Color.White, RaycastTarget = false });

        var animator = indicator.SceneObject.AddComponent<Animator>();
        animator.Bind(VeskarImageTarget.StartTrigger, AnimationClip.Spin(ScanSpinDegreesPerSecond, "Scanning"));
        animator.Bind(VeskarImageTarget.StopTrigger, null);
        indicator.SceneObject.SetActive(false);
        return animator;
    }

    internal static UiRectangle TopLeftRectangle(Engine engine, string name)
    {
        var rectangle = engine.CreateObject(name).AddComponent<UiRectangle>();
        rectangle.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        rectangle.Pivot = new Vector2(0f, 1f);
        return rectangle;
    }
}
