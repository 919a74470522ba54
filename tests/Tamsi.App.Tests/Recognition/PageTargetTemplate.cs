using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.App.Scenes;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Tests.Recognition;

/// <summary>
/// A bare page target for the recognition tests: a page canvas of the size a test chooses lying
/// on the paper, a content canvas covering it, an inactive scan indicator, a tracking handler,
/// the scene's own placeholder items and a bare link button. Not the scene's page target
/// (<c>PageTargetTemplates.PageTarget</c>, tested with the app's scenes): its video and gallery
/// items need their back ends and downloads, which the recognition steps do not look at.
/// </summary>
internal static class PageTargetTemplate
{
    public const float CanvasHeight = 1000f;

    public static Template<VeskarImageTarget> Create(float canvasWidth = CanvasHeight, float canvasHeight = CanvasHeight, bool withContentTemplates = true) =>
        new("Page target", engine =>
        {
            var root = engine.CreateObject("Page target");
            var target = root.AddComponent<VeskarImageTarget>();
            root.AddComponent<TrackableEventHandler>();

            var canvasObject = root.CreateChild("Page canvas");
            // The canvas's face looks out of the paper, its top towards the page's top edge.
            canvasObject.Transform.LocalRotation = SceneMath.FromEuler(90, 0, 0);
            var canvas = canvasObject.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace });
            canvas.Rectangle.SizeDelta = new Vector2(canvasWidth, canvasHeight);

            var content = canvas.Rectangle.CreateChild("Content canvas");
            content.SetAnchors(Vector2.Zero, Vector2.One);
            content.SizeDelta = Vector2.Zero;

            var scan = canvas.Rectangle.CreateChild("Scan indicator");
            scan.SceneObject.SetActive(false);

            target.CanvasRect = canvas.Rectangle;
            target.ContentCanvas = content.SceneObject.AddComponent<FadeGroup>();
            target.ScanAnimator = scan.SceneObject.AddComponent<Animator>();
            if (withContentTemplates)
            {
                target.ARVideoContentTemplate = PageTargetTemplates.Placeholder("Video");
                target.ARGalleryContentTemplate = PageTargetTemplates.Placeholder("Gallery");
                target.ARThreeSixtyImageContentTemplate = PageTargetTemplates.Placeholder("360");
                target.ARUrlLinkTemplate = Link();
                target.ARCinemagraphVideoTemplate = PageTargetTemplates.Placeholder("Cinemagraph");
            }

            return target;
        });

    /// <summary>A bare link button: plain white background and icon, "Highlight" animation, tap → ShowUrl (the link tests read the colours it is given).</summary>
    public static Template<ARContentBehaviour> Link() =>
        new("Link", engine =>
        {
            var rectangle = TopLeftRectangle(engine, "Link item");
            var background = rectangle.SceneObject.AddComponent<Image>();
            var button = rectangle.SceneObject.AddComponent<Button>();
            var icon = rectangle.CreateChild("Icon");
            icon.SetAnchors(Vector2.Zero, Vector2.One);
            icon.SizeDelta = Vector2.Zero;
            var animator = rectangle.SceneObject.AddComponent<Animator>();
            animator.Bind(ARUrlLinkContentBehaviour.HighlightTrigger, AnimationClip.Pulse(1.2f, 0.4f, loops: false));
            var link = rectangle.SceneObject.AddComponent(new ARUrlLinkContentBehaviour
            {
                Thumbnail = icon.SceneObject.AddComponent<RawImage>(),
                BackgroundImage = background,
                Animator = animator,
            });
            button.OnClick.AddListener(link.ShowUrl);
            return link;
        });

    private static UiRectangle TopLeftRectangle(Engine engine, string name)
    {
        var rectangle = engine.CreateObject(name).AddComponent<UiRectangle>();
        rectangle.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rectangle.Pivot = new Vector2(0, 1);
        return rectangle;
    }
}
