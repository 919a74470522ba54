/*
 * Builds a small scene in two layers: flat world-space canvases for the desk and its pages, and a
 * screen canvas with a header and a status bar. Register only hands Build to the engine under the
 * name that FirstScene returns. Build makes the camera first, because BuildScreen passes it on to
 * the PreviewStatus component, which also receives the bars and the status label.
 */
using System.Numerics;
using Tamsi.Desktop.Hosting;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using SceneColor = Tamsi.Platform.Rendering.Color;

namespace Tamsi.Desktop.Preview;

/// <summary>
/// The desktop's own preview scene, shown until the app's scenes are plugged in: the desk in
/// colour through a camera that follows the AR engine's phone camera, and over it a screen
/// canvas with the header "Tamsi" and a status line naming the page in view.
/// </summary>
public sealed class DesktopPreviewScenes : IAppScenes
{
    public const string SceneName = "DesktopPreview";

    /// <summary>The header's colour; screenshot tests look for it.</summary>
    public static readonly SceneColor HeaderColor = new(0.05f, 0.42f, 0.47f);

    public static readonly SceneColor DeskColor = new(0.36f, 0.25f, 0.17f);

    /// <summary>
    /// In units of the 540 x 960 reference layout, not pixels; the bar and its title both take this
    /// height.
    /// </summary>
    public const float HeaderHeight = 96f;

    public const float FooterHeight = 92f;

    public string FirstScene => SceneName;

    public void Register(Engine engine, DesktopOptions options) => engine.AddScene(SceneName, Build);

    private static void Build(Engine engine)
    {
        // May be null; the desk surface and the bars are then still built, only the pages are left
        // out.
        var ar = ArTrackingEngine.Find(engine);
        var cameraObject = engine.CreateObject("Preview Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new SceneColor(0.08f, 0.08f, 0.09f);
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = 20f;
        cameraObject.AddComponent<ArEngineComponent>();

        var desk = engine.CreateObject("Desk");
        // Lies 0.002 below y = 0, so that pages at y = 0 don't share its plane and flicker against
        // it.
        AddFlatCanvas(engine, desk, "Desk Surface", new Vector3(0, -0.002f, 0), 0f, new Vector2(2.4f, 2.4f), null, DeskColor);
        if (ar is not null)
        {
            foreach (var page in ar.Desk.Pages)
                AddFlatCanvas(engine, desk, page.Name, page.Center, page.Turn, new Vector2(page.Width, page.Height), page.Texture, SceneColor.White);
        }

        BuildScreen(engine, camera);
    }

    /// <summary>A canvas lying face up on the desk, its top edge towards +z before <paramref name="turn"/>.</summary>
    private static void AddFlatCanvas(Engine engine, SceneObject parent, string name, Vector3 centre, float turn, Vector2 size, Texture? texture, SceneColor color)
    {
        var item = engine.CreateObject(name, parent);
        item.Transform.LocalPosition = centre;
        // Looking along −y with +z as up lays the canvas flat; the turn is about the vertical, so
        // it stays flat at any angle.
        item.Transform.LocalRotation = SceneMath.Compose(SceneMath.AngleAxis(turn, Vector3.UnitY), SceneMath.LookAlong(-Vector3.UnitY, Vector3.UnitZ));
        var canvas = item.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Rectangle.SizeDelta = size;
        // The colour counts only when there is no texture, so a page without a picture shows as a
        // plain white sheet.
        if (texture is not null)
            item.AddComponent<RawImage>().Texture = texture;
        else
            item.AddComponent<Image>().Color = color;
    }

    private static void BuildScreen(Engine engine, Camera camera)
    {
        var root = engine.CreateObject("Preview Screen");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        // On a 1080 x 1920 screen both sides are twice the reference, so the 96-unit header covers
        // 192 pixels.
        scaler.ReferenceResolution = new Vector2(540, 960);
        scaler.MatchWidthOrHeight = 0.5f;

        // The bars reach the screen's edges; their texts keep to the safe area (see PreviewStatus).
        var header = Panel(root, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), HeaderHeight, HeaderColor);
        // Tied to the header's bottom edge with a fixed height, so the title stays in the lower
        // part if the bar grows upwards. The status label below mirrors this, hanging from the
        // footer's top edge.
        var title = Label(header, "Title", 48f, TextAlignment.MiddleCenter, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), HeaderHeight);
        title.Text = "Tamsi";

        var footer = Panel(root, "Status Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), FooterHeight, new SceneColor(0f, 0f, 0f, 0.66f));
        var status = Label(footer, "Status", 21f, TextAlignment.MiddleCenter, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), FooterHeight);
        status.LineSpacing = 1.2f;

        // These properties are set after AddComponent returns, so PreviewStatus can't count on
        // them while it is being added.
        var behaviour = root.AddComponent<PreviewStatus>();
        behaviour.ViewCamera = camera;
        behaviour.Header = header.FindComponent<UiRectangle>();
        behaviour.Footer = footer.FindComponent<UiRectangle>();
        behaviour.Status = status;
    }

    /// <summary>
    /// With anchors from 0 to 1 across, a width delta of 0 means the parent's full width. Callers
    /// pass a pivot on the anchored edge, so position zero puts the bar flush against it.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, float height, SceneColor color)
    {
        var rectangle = UiRectangle.Of(parent).CreateChild(name);
        rectangle.SetAnchors(anchorMin, anchorMax);
        rectangle.Pivot = pivot;
        rectangle.SizeDelta = new Vector2(0, height);
        rectangle.AnchoredPosition = Vector2.Zero;
        rectangle.SceneObject.AddComponent<Image>().Color = color;
        return rectangle.SceneObject;
    }

    private static TextLabel Label(SceneObject parent, string name, float size, TextAlignment alignment, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, float height)
    {
        var rectangle = UiRectangle.Of(parent).CreateChild(name);
        rectangle.SetAnchors(anchorMin, anchorMax);
        rectangle.Pivot = pivot;
        // Negative width is relative to the stretched anchors: 32 units narrower than the parent,
        // 16 on each side with the centred pivot, so 508 in a bar 540 wide.
        rectangle.SizeDelta = new Vector2(-32, height);
        rectangle.AnchoredPosition = Vector2.Zero;
        var label = rectangle.SceneObject.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = SceneColor.White;
        // Keeps the text out of pointer hit tests.
        label.RaycastTarget = false;
        return label;
    }
}
