using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// The 360 pieces of the main scene: the full-screen viewer (an inside-out sphere around a
/// camera rig turned by the phone and by drags, its picture on a canvas over the screen with
/// a close control, a spinner and a failure notice), the one preview (a slowly turning camera
/// inside another sphere, drawing into the texture the inline item shows, its spinner and
/// notice in front of it) and the 360 item template. The spheres lie far below the desk, each
/// in a layer only its own camera sees.
/// </summary>
internal static class Ar360Scene
{
    public const int PreviewLayer = 8;
    public const int ViewerLayer = 9;

    /// <summary>Above the full-screen host and the scanning view, below the debug console and the alerts.</summary>
    public const int ViewerSortingOrder = 7;

    public const float SphereRadius = 10f;
    /// <summary>The tallest phone screen the viewer is cut for: its 80° field of view over this many pixels.</summary>
    public const int DesignScreenPixels = 2400;

    /// <summary>A quarter of a pixel: straight lines of the panorama show no kinks where the facets meet.</summary>
    public const float MaxFacetErrorPixels = 0.25f;

    public static readonly int SphereSegments = SphereFacets.SegmentsFor(FovAdjuster.OtherFieldOfView, DesignScreenPixels, MaxFacetErrorPixels);

    public static int SphereRings => SphereSegments / 2;
    public const float PreviewFieldOfView = 60f;

    /// <summary>The play badge's side as a fraction of the item's shorter side.</summary>
    public const float PlayBadgeSize = 0.26f;

    public static readonly Vector3 PreviewPosition = new(0f, -100f, 0f);
    public static readonly Vector3 ViewerPosition = new(0f, -200f, 0f);

    /// <summary>The AR camera sees everything but the two spheres.</summary>
    public static int ArCameraCullingMask => ~((1 << PreviewLayer) | (1 << ViewerLayer));

    /// <summary>Builds the viewer, then the preview (which looks the viewer up on creation).</summary>
    public static void Build(Engine engine)
    {
        var sphere = Mesh.CreateSphere(SphereRadius, SphereSegments, SphereRings, "360 sphere");
        BuildViewer(engine, sphere);
        BuildPreview(engine, sphere);
    }

    /// <summary>The 360 item: the thumbnail (icon or preview) over the coloured circle, a badge over the preview, "Highlight" once the icon shows; a tap opens the viewer.</summary>
    public static Template<ARContentBehaviour> Item() => new("360", engine =>
    {
        var rectangle = PageTargetTemplates.TopLeftRectangle(engine, "360 item");
        var circle = SceneUi.Stretched(rectangle, "Circle").SceneObject.AddComponent(new Image { Texture = ShapeTextures.Disc, RaycastTarget = false });
        var thumbnail = SceneUi.Stretched(rectangle, "Picture").SceneObject.AddComponent(new RawImage());

        var badge = SceneUi.Place(rectangle.CreateChild("Play button"), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
        badge.SceneObject.AddComponent<BadgeSizer>();
        badge.SceneObject.AddComponent(new Image { Texture = ShapeTextures.Disc, Color = new Color(0.04f, 0.07f, 0.11f, 0.6f), RaycastTarget = false });
        SceneUi.Label(SceneUi.Stretched(badge, "Label", 6f, 6f, 6f, 6f), "360°", 30f, SceneStyle.OnDark);

        var animator = rectangle.SceneObject.AddComponent<Animator>();
        animator.Bind(AR360ContentBehaviour.HighlightTrigger, AnimationClip.Pulse(1.18f, 0.45f, loops: false, name: "Highlight"));
        var item = rectangle.SceneObject.AddComponent(new AR360ContentBehaviour { Thumbnail = thumbnail, Circle = circle, PlayButton = badge.SceneObject });
        rectangle.SceneObject.AddComponent<Button>().OnClick.AddListener(item.GoFullscreen);
        return item;
    });

    private static void BuildViewer(Engine engine, Mesh sphere)
    {
        var host = engine.CreateObject("360 viewer");
        var container = engine.CreateObject("360 viewer container");
        // Closed from the start: what it holds is created when the viewer first opens.
        container.SetActive(false);

        var world = container.CreateChild("360 viewer world");
        world.Transform.LocalPosition = ViewerPosition;
        var renderer = InvertedSphere(world, "360 viewer sphere", sphere, ViewerLayer);
        var rig = world.CreateChild("360 camera rig");
        var cameraObject = rig.CreateChild("360 viewer camera");
        cameraObject.AddComponent(new Camera { FieldOfView = FovAdjuster.OtherFieldOfView, CullingMask = 1 << ViewerLayer, NearClipPlane = 0.05f, FarClipPlane = 4f * SphereRadius, ClearColor = SceneStyle.InfoBackdrop });
        cameraObject.AddComponent<FovAdjuster>();
        rig.AddComponent<Camera360Movement>();

        var canvas = engine.CreateObject("360 viewer screen");
        canvas.SetParent(container, keepWorldPose: false);
        canvas.AddComponent(new Canvas { RenderMode = CanvasRenderMode.ScreenOverlay, SortingOrder = ViewerSortingOrder });
        canvas.AddComponent(new CanvasScaler { ScaleMode = CanvasScaleMode.ScaleWithScreenSize, ReferenceResolution = SceneStyle.ReferenceResolution, MatchWidthOrHeight = SceneStyle.MatchHeight });
        canvas.AddComponent<LongerSideMatch>();
        var screen = UiRectangle.Of(canvas);
        // The camera's picture catches every touch, so nothing behind the viewer reacts to drags.
        var picture = SceneUi.Stretched(screen, "360 picture").SceneObject.AddComponent(new RawImage { RaycastTarget = true });
        cameraObject.AddComponent(new ScreenRenderTarget { Picture = picture });

        var spinner = SpinnerDisc(screen, 180f);
        var notice = Notice(screen, SceneStyle.BodySize);
        var safe = SceneUi.SafeArea(screen);
        var close = SceneUi.Fixed(safe, "360 close button", Vector2.One, Vector2.One, new Vector2(-40f, -36f), new Vector2(112f, 112f));
        SceneUi.Fill(close, SceneStyle.InfoBackdrop.WithAlpha(0.55f), catchesTouches: true, ShapeTextures.Disc);
        SceneUi.Label(SceneUi.Stretched(close, "Mark", bottom: 6f), "×", 80f, SceneStyle.OnDark);

        var viewer = host.AddComponent(new Ar360Viewer { Container = container, InvertedSphereRenderer = renderer, Spinner = spinner, FailureNotice = notice });
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(viewer.Close);
    }

    private static void BuildPreview(Engine engine, Mesh sphere)
    {
        var host = engine.CreateObject("360 preview");
        host.Transform.LocalPosition = PreviewPosition;
        var container = host.CreateChild("360 preview container");
        container.SetActive(false);
        var renderer = InvertedSphere(container, "360 preview sphere", sphere, PreviewLayer);
        var cameraObject = container.CreateChild("360 preview camera");
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = PreviewFieldOfView, CullingMask = 1 << PreviewLayer, NearClipPlane = 0.05f, FarClipPlane = 4f * SphereRadius, ClearColor = SceneStyle.InfoBackdrop });
        cameraObject.AddComponent<CameraRotate>();

        // The status lies in front of the preview camera, so it is drawn into the preview on the paper.
        var status = cameraObject.CreateChild("360 preview status");
        status.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        status.Transform.LocalScale = new Vector3(0.002f, 0.002f, 0.002f);
        var statusCanvas = status.AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace, Camera = camera });
        statusCanvas.Rectangle.SizeDelta = new Vector2(2000f, 1000f);
        var spinner = SpinnerDisc(statusCanvas.Rectangle, 260f);
        var notice = Notice(statusCanvas.Rectangle, 70f);

        host.AddComponent(new Ar360Preview { Container = container, InvertedSphereRenderer = renderer, Camera = camera, Spinner = spinner, FailureNotice = notice });
    }

    private static MeshGraphic InvertedSphere(SceneObject parent, string name, Mesh sphere, int layer)
    {
        var sphereObject = parent.CreateChild(name);
        var renderer = sphereObject.AddComponent(new MeshGraphic { SharedMesh = sphere, Material = new Material(name), Layer = layer });
        sphereObject.AddComponent<ReverseNormals>();
        return renderer;
    }

    /// <summary>A spinning ring on a dark disc in the middle of <paramref name="parent"/>, hidden until a download starts.</summary>
    private static Spinner SpinnerDisc(UiRectangle parent, float size)
    {
        var disc = SceneUi.Fixed(parent, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        disc.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.Disc, Color = new Color(0.04f, 0.07f, 0.11f, 0.6f), RaycastTarget = false });
        var ring = SceneUi.Stretched(disc, "Ring", size * 0.14f, size * 0.14f, size * 0.14f, size * 0.14f);
        ring.SceneObject.AddComponent(new RawImage { Texture = ShapeTextures.SpinnerArc, Color = Color.White, RaycastTarget = false });
        var spinner = disc.SceneObject.AddComponent<Spinner>();
        disc.SceneObject.SetActive(false);
        return spinner;
    }

    /// <summary>"The 360° picture could not be loaded" on a dark band across the middle of <paramref name="parent"/>, hidden until a download fails.</summary>
    private static SceneObject Notice(UiRectangle parent, float textSize)
    {
        var band = SceneUi.Place(parent.CreateChild("Failure notice"), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, textSize * 2.6f));
        SceneUi.Fill(band, new Color(0.04f, 0.07f, 0.11f, 0.78f), catchesTouches: false);
        var label = SceneUi.Label(SceneUi.Stretched(band, "Text", 40f, 0f, 40f, 0f), "", textSize, SceneStyle.OnDark);
        label.SceneObject.AddComponent(new TranslatedText { Text = Translation.Text.PanoramaUnavailable });
        band.SceneObject.SetActive(false);
        return band.SceneObject;
    }

    /// <summary>Keeps the play badge, in the item's lower-right corner, a square of <see cref="PlayBadgeSize"/> of the item's shorter side, its label in proportion.</summary>
    private sealed class BadgeSizer : Component
    {
        protected override void EveryFrame()
        {
            if (SceneObject.Parent?.FindComponent<UiRectangle>() is not { } item || FindComponent<UiRectangle>() is not { } badge)
                return;
            var side = MathF.Min(item.Rect.Width, item.Rect.Height) * PlayBadgeSize;
            var size = new Vector2(side, side);
            if (badge.SizeDelta == size)
                return;
            badge.SizeDelta = size;
            if (FindComponentInChildren<TextLabel>() is { } label)
                label.FontSize = side * 0.3f;
        }
    }
}
