/*
 * Builds small UI scenes and checks the resulting draw list: which quads land in which pass, in
 * what order, and with what corners, colour, texture and clip. Most tests create objects through
 * UiScene, call Host.Step to produce a frame, and then read the list from the engine's
 * RenderSystem. Screen canvases end up in the overlay pass, while a world canvas goes into the
 * pass of its camera. Two tests skip Step: one converts points directly, and one calls the canvas
 * update and the list building itself to measure allocations.
 */
using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Tests.Ui;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Rendering;

public sealed class DrawListTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f)
    {
        // The tolerance bounds the straight-line distance between the points, not each coordinate
        // on its own.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Filters a pass by the component that produced each quad and keeps the drawing order.
    /// Combined with Assert.Single it proves that a graphic was drawn exactly once in that pass.
    /// </summary>
    private static List<QuadDraw> QuadsOf(RenderPass pass, Component source)
    {
        var found = new List<QuadDraw>();
        foreach (var quad in pass.Quads)
        {
            if (quad.Source == source)
                found.Add(quad);
        }

        return found;
    }

    [Fact]
    public void RawImageOnARotatedScaledRectangleInAFadingGroup()
    {
        using var scene = UiScene.Create(1000, 2000);
        var panel = UiScene.Child(scene.Root, "Panel", new Vector2(400, 400));
        UiScene.With<FadeGroup>(panel).Alpha = 0.5f;
        var picture = UiScene.Child(panel, "Picture", new Vector2(200, 100), new Vector2(100, 50));
        picture.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        picture.Transform.LocalScale = new Vector3(2, 2, 1);
        var raw = UiScene.With<RawImage>(picture);
        var texture = new Texture(64, 32, "photo");
        raw.Texture = texture;
        raw.UvRect = new Rect(0.25f, 0, 0.5f, 1);
        raw.Color = new Color(1, 1, 1, 0.8f);

        scene.Host.Step();

        // The list is filled during Step, so it has to be read afterwards.
        var quad = Assert.Single(QuadsOf(RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass, raw));
        // Local (±100, ±50), doubled, turned a quarter counter-clockwise, then moved to the
        // screen centre (500, 1000) plus the anchored position (100, 50).
        AssertNear(new Vector3(700, 850, 0), quad.Corner0);
        // The corners run lower left, upper left, upper right, lower right in local space, and
        // keep that order when the rectangle turns. Here local (−100, 50) doubles to (−200, 100),
        // turns to (−100, −200) and moves by (600, 1050) to (500, 850).
        AssertNear(new Vector3(500, 850, 0), quad.Corner1);
        AssertNear(new Vector3(500, 1250, 0), quad.Corner2);
        AssertNear(new Vector3(700, 1250, 0), quad.Corner3);
        // The group's alpha multiplies the graphic's own: 0.5 × 0.8 = 0.4.
        Assert.Equal(0.4f, quad.Color.A, 5);
        Assert.Same(texture, quad.Texture);
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), quad.Uv);
        Assert.False(quad.HasClip);
    }

    [Fact]
    public void WorldCanvasQuadsProjectThroughItsCamera()
    {
        using var scene = UiScene.Create(1000, 2000);
        var cameraObject = scene.Host.CreateObject("Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;

        var page = scene.Host.CreateObject("PageCanvas");
        var canvas = page.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Camera = camera;
        // At a scale of 0.01 the 400 × 200 canvas measures 4 × 2 world units around the origin,
        // which gives the corners (−2, −1) and (2, 1) below.
        canvas.Rectangle.SizeDelta = new Vector2(400, 200);
        page.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var cover = canvas.Rectangle.CreateChild("Cover");
        // Anchors from zero to one with a zero SizeDelta stretch the cover over the whole canvas.
        cover.SetAnchors(Vector2.Zero, Vector2.One);
        cover.SizeDelta = Vector2.Zero;
        var image = UiScene.With<Image>(cover);

        scene.Host.Step();

        var pass = RenderSystem.Of(scene.Host.Engine).DrawList.PassOf(camera)!;
        Assert.NotNull(pass.Camera);
        var quad = Assert.Single(QuadsOf(pass, image));
        // World canvas quads keep world coordinates in the list. Projection to pixels is a
        // separate step through the camera, checked further down.
        AssertNear(new Vector3(-2, -1, 0), quad.Corner0, 1e-4f);
        AssertNear(new Vector3(2, 1, 0), quad.Corner2, 1e-4f);
        Assert.Empty(QuadsOf(RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass, image));

        // 10 units away, tan 30° = 0.57735, aspect 0.5: x = −2 / 2.88675 → 153.6 px, y = −1 / 5.7735 → 826.8 px.
        var lowerLeft = camera.WorldToScreenPoint(quad.Corner0);
        Assert.Equal(153.59f, lowerLeft.X, 1);
        Assert.Equal(826.79f, lowerLeft.Y, 1);
        // Z carries the distance in front of the camera: from z = −10 to the canvas at z = 0.
        Assert.Equal(10f, lowerLeft.Z, 4);
        // The opposite corner mirrors the first about the screen centre: 1000 − 153.59 = 846.41
        // and 2000 − 826.79 = 1173.21.
        var upperRight = camera.WorldToScreenPoint(quad.Corner2);
        Assert.Equal(846.41f, upperRight.X, 1);
        Assert.Equal(1173.21f, upperRight.Y, 1);
    }

    /// <summary>
    /// Projects a point of a tilted, scaled rectangle to the screen and back again. No frame is
    /// stepped, so both conversions must work from the transforms, rectangle sizes and camera as
    /// they were just set.
    /// </summary>
    [Fact]
    public void WorldCanvasPointsRoundTripThroughTheCamera()
    {
        using var scene = UiScene.Create(1000, 2000);
        var cameraObject = scene.Host.CreateObject("Camera");
        cameraObject.Transform.SetWorldPose(new Vector3(0.3f, 2, -1), SceneMath.FromEuler(60, 10, 0));
        var camera = cameraObject.AddComponent<Camera>();
        var page = scene.Host.CreateObject("PageCanvas");
        page.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        page.Transform.LocalScale = new Vector3(0.002f, 0.002f, 0.002f);
        var canvas = page.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Rectangle.SizeDelta = new Vector2(1000, 1400);
        var item = UiScene.Child(canvas.Rectangle, "Item", new Vector2(300, 200), new Vector2(-120, 250));

        var screen = item.LocalToScreenPoint(new Vector2(40, -30));
        // The conversion back reports success through its return value, so that is checked before
        // the point is used.
        Assert.True(item.ScreenPointToLocal(screen, out var back));

        Assert.Equal(40f, back.X, 2);
        Assert.Equal(-30f, back.Y, 2);
    }

    [Fact]
    public void MasksClipTheirChildrenToTheirScreenRectangle()
    {
        using var scene = UiScene.Create(1000, 2000);
        var viewport = UiScene.Child(scene.Root, "Viewport", new Vector2(300, 200));
        UiScene.With<Image>(viewport);
        // Hiding the mask's graphic drops the viewport's own image from the list, yet the mask
        // must go on clipping its children.
        UiScene.With<Mask>(viewport).ShowMaskGraphic = false;
        var inside = UiScene.Child(viewport, "Inside", new Vector2(600, 100));
        var image = UiScene.With<Image>(inside);

        scene.Host.Step();

        var overlay = RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass;
        Assert.Empty(QuadsOf(overlay, viewport.SceneObject.FindComponent<Image>()!));
        var quad = Assert.Single(QuadsOf(overlay, image));
        Assert.True(quad.HasClip);
        // The clip is the mask's full rectangle, centred on the screen: 500 − 150 = 350 and 1000 −
        // 100 = 900. It is not cut down to the child, which is 100 high while the clip stays 200
        // high.
        Assert.Equal(new Rect(350, 900, 300, 200), quad.Clip);
    }

    [Fact]
    public void GraphicsDrawInHierarchyOrderAndCanvasesBySortingOrder()
    {
        using var scene = UiScene.Create(1000, 2000);
        var back = UiScene.With<Image>(UiScene.Child(scene.Root, "Back", new Vector2(10, 10)));
        var front = UiScene.With<Image>(UiScene.Child(scene.Root, "Front", new Vector2(10, 10)));
        // Created after Front but parented to Back, so it shows that the hierarchy decides the
        // order and not the time of creation: a child follows its parent and comes before the
        // parent's next sibling.
        var child = UiScene.With<Image>(UiScene.Child(back.Rectangle, "BackChild", new Vector2(5, 5)));
        var top = scene.Host.CreateObject("Top").AddComponent<Canvas>();
        top.SortingOrder = 5;
        var onTop = UiScene.With<Image>(UiScene.Child(top.Rectangle, "OnTop", new Vector2(10, 10)));
        // This canvas gets 1 against 5 for the other, so all its graphics must come before OnTop.
        scene.Canvas.SortingOrder = 1;

        scene.Host.Step();

        var order = RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads.Select(q => q.Source).ToList();
        Assert.Equal(new Component[] { back, child, front, onTop }, order);
    }

    [Fact]
    public void HiddenDisabledAndTransparentElementsAreLeftOut()
    {
        using var scene = UiScene.Create();
        var inactive = UiScene.With<Image>(UiScene.Child(scene.Root, "Inactive", new Vector2(10, 10)));
        inactive.SceneObject.SetActive(false);
        var disabled = UiScene.With<Image>(UiScene.Child(scene.Root, "Disabled", new Vector2(10, 10)));
        disabled.Enabled = false;
        var faded = UiScene.Child(scene.Root, "Faded", new Vector2(10, 10));
        UiScene.With<FadeGroup>(faded).Alpha = 0;
        UiScene.With<Image>(faded);
        // Here the canvas is disabled, not the image: switching off a nested canvas must hide the
        // graphics below it.
        var nested = scene.Host.CreateObject("Nested", scene.Root.SceneObject).AddComponent<Canvas>();
        UiScene.With<Image>(UiScene.Child(nested.Rectangle, "InNested", new Vector2(10, 10)));
        nested.Enabled = false;
        var shown = UiScene.With<Image>(UiScene.Child(scene.Root, "Shown", new Vector2(10, 10)));

        scene.Host.Step();

        // Looks at the whole pass without filtering by source, so a quad from any of the hidden
        // elements would fail the test.
        var quad = Assert.Single(RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads);
        Assert.Same(shown, quad.Source);
    }

    [Fact]
    public void GraphicsUnderAFullyFadedGroupAreNotEvenPopulatedUntilItShows()
    {
        // A hidden console keeps laying out its lines otherwise: text layout and glyph atlases every frame.
        using var scene = UiScene.Create();
        var console = UiScene.Child(scene.Root, "Console", new Vector2(100, 100));
        var fade = UiScene.With<FadeGroup>(console);
        fade.Alpha = 0;
        var line = UiScene.With<CountingGraphic>(UiScene.Child(console, "Line", new Vector2(100, 20)));
        // A group that ignores its parents' shows even inside a hidden one.
        var badge = UiScene.Child(console, "Badge", new Vector2(10, 10));
        UiScene.With<FadeGroup>(badge).IgnoreParentGroups = true;
        var badgeGraphic = UiScene.With<CountingGraphic>(badge);

        scene.Host.Step();
        Assert.Equal(0, line.Populated);
        Assert.Same(badgeGraphic, Assert.Single(RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads).Source);

        fade.Alpha = 1;
        scene.Host.Step();
        // One call after two frames: the hidden frame added none, and the first visible one
        // populated the line once.
        Assert.Equal(1, line.Populated);
        Assert.Equal(2, RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads.Count);
    }

    [Fact]
    public void CamerasWithTargetTexturesDrawFirstWithTheirMeshes()
    {
        using var scene = UiScene.Create();
        var target = new RenderTexture(512, 256);
        var previewCamera = scene.Host.CreateObject("PreviewCamera").AddComponent<Camera>();
        previewCamera.TargetTexture = target;
        var screenCamera = scene.Host.CreateObject("ScreenCamera").AddComponent<Camera>();
        // Even with this depth, the camera that draws into a texture must take pass 0. The overlay
        // shows that texture in the same frame, so its content has to be drawn earlier.
        screenCamera.Depth = -1;
        var sphere = scene.Host.CreateObject("Sphere");
        var material = new Material("Panorama");
        sphere.AddComponent(new MeshGraphic { SharedMesh = Mesh.CreateSphere(), Material = material });
        var thumbnail = UiScene.With<RawImage>(UiScene.Child(scene.Root, "Thumbnail", new Vector2(512, 256)));
        thumbnail.Texture = target;

        scene.Host.Step();

        var list = RenderSystem.Of(scene.Host.Engine).DrawList;
        // One pass for the texture camera, one for the screen camera and one for the overlay.
        Assert.Equal(3, list.PassCount);
        Assert.Same(target, list.GetPass(0).Target);
        Assert.Equal((512, 256), (list.GetPass(0).Width, list.GetPass(0).Height));
        // Size and aspect come from the target texture, not from the screen: 512 / 256 = 2.
        Assert.Equal(2f, list.GetPass(0).Camera!.Value.Aspect, 5);
        Assert.Same(material, Assert.Single(list.GetPass(0).Meshes).Material);
        Assert.Null(list.GetPass(1).Target);
        Assert.Same(screenCamera, list.GetPass(1).SourceCamera);
        Assert.Same(target, Assert.Single(list.OverlayPass.Quads).Texture);

        // Releasing the target removes the pass of the camera that draws into it, and the
        // thumbnail that shows it yields no quad. The screen camera and the overlay remain.
        target.Release();
        scene.Host.Step();
        // The list fetched before this second step is read again, so the test relies on the render
        // system refilling the same object.
        Assert.Equal(2, list.PassCount);
        Assert.Empty(list.OverlayPass.Quads);
    }

    /// <summary>
    /// Runs layout, list building and raycasting over a scene with a mask, a fade group, 50 cells
    /// with pictures, and a text label. After warming up, 20 more rounds must not allocate a single
    /// byte.
    /// </summary>
    [Fact]
    public void BuildingAFrameAllocatesNothingOnceWarm()
    {
        using var scene = UiScene.Create(1080, 1920, new Vector2(2048, 2048), 1f);
        var viewport = UiScene.Child(scene.Root, "Viewport", new Vector2(1000, 1600));
        UiScene.With<Mask>(viewport);
        UiScene.With<FadeGroup>(viewport).Alpha = 0.9f;
        for (var i = 0; i < 50; i++)
        {
            // The remainders spread the cells over the viewport: cell 0 sits at (−450, −750), and
            // cell 49 at (−107, −731) because 1519 wraps to 19.
            var cell = UiScene.Child(viewport, "Cell" + i, new Vector2(180, 120), new Vector2(i * 7 % 900 - 450, i * 31 % 1500 - 750));
            UiScene.With<Image>(cell);
            UiScene.With<RawImage>(UiScene.Child(cell, "Picture", new Vector2(160, 100))).Texture = new Texture(4, 4);
            // Children[0] is the picture made on the line above, so it must stay the first child
            // of its cell.
            UiScene.With<AspectRatioFitter>(cell.SceneObject.Children[0].FindComponent<UiRectangle>()!);
        }

        var label = UiScene.With<TextLabel>(UiScene.Child(scene.Root, "Title", new Vector2(800, 200)));
        label.Text = "Blåbærgrød på øen";
        var ui = scene.Ui;
        var render = RenderSystem.Of(scene.Host.Engine);
        // The warm-up runs the same calls as the measured loop, so one-time costs such as growing
        // buffers fall outside the measurement. A call added to one loop belongs in the other too.
        for (var i = 0; i < 5; i++)
        {
            ui.ForceUpdateCanvases();
            render.BuildDrawList();
            ui.Raycast(new Vector2(500, 900));
        }

        // This counter covers the current thread alone, so the measured work has to stay on the
        // test's thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            ui.ForceUpdateCanvases();
            render.BuildDrawList();
            ui.Raycast(new Vector2(500, 900));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Counts how often the renderer asks it for quads. It also adds one untextured quad per call,
    /// so tests can look for it in the draw list as well.
    /// </summary>
    private sealed class CountingGraphic : Graphic
    {
        public int Populated { get; private set; }

        protected internal override void PopulateQuads(QuadBuilder builder, Rect rect, Color color)
        {
            Populated++;
            builder.AddQuad(rect, Rect.Unit, null, color);
        }
    }
}
