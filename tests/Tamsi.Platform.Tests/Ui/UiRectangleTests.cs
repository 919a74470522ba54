/*
 * Checks rectangle layout: anchors, pivots and offsets against a parent, canvas scaling to the
 * screen, size change callbacks, and conversion between screen and local points. The plain layout
 * tests build on Parent400By300 and compare through InParent, reading results without running a
 * frame. The canvas tests use a UiScene, where a frame or ForceUpdateCanvases applies the layout,
 * and SizeWatcher counts the callbacks that follow.
 */
using System.Numerics;
using Tamsi.Platform.Input;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Ui;

public sealed class UiRectangleTests
{
    /// <summary>The child's rectangle in the parent's local coordinates.</summary>
    private static Rect InParent(UiRectangle child)
    {
        // Rect is measured from the child's own pivot, and the local position is where that pivot
        // lies in the parent, so their sum is in parent coordinates.
        var rect = child.Rect;
        var local = child.Transform.LocalPosition;
        return rect with { X = rect.X + local.X, Y = rect.Y + local.Y };
    }

    private static UiRectangle Parent400By300(TestHost host)
    {
        var parent = host.CreateObject("Parent").AddComponent<UiRectangle>();
        parent.SizeDelta = new Vector2(400, 300);
        return parent;
    }

    // Parent: 400 x 300, pivot at its centre, so its rectangle is (−200, −150) to (200, 150).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f)] // centred point anchors
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, -190f, 80f, 100f, 50f)]         // top-left anchor and pivot
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -150f, 400f, 300f)]        // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 5f, 0f, -20f, -40f, -185f, -130f, 380f, 260f)]     // stretched with margins, moved right
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 60f, -200f, -140f, 400f, 60f)]         // bottom bar
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 50f, 50f, 150f, 100f, 50f, 50f)]              // top-right corner
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 0f, 0f, 0f, 0f, 10f, 10f, -100f, -75f, 210f, 160f)] // middle half, pivot lower-left
    public void LaysOutAgainstTheParent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float deltaX, float deltaY,
        float x, float y, float width, float height)
    {
        // Size is the anchor span times the parent's size plus SizeDelta; the pivot lies at its
        // fraction of the anchor span, moved by the anchored position. In the row with margins the
        // width is 400 - 20 = 380 and the centre is at x 5, so the left edge is 5 - 190 = -185.
        using var host = TestHost.Create();
        var child = Parent400By300(host).CreateChild("Child");
        child.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
        child.Pivot = new Vector2(pivotX, pivotY);
        child.SizeDelta = new Vector2(deltaX, deltaY);
        child.AnchoredPosition = new Vector2(posX, posY);

        Assert.Equal(new Rect(x, y, width, height), InParent(child));
        // Layout must not alter the anchored position that was written.
        Assert.Equal(new Vector2(posX, posY), child.AnchoredPosition);
    }

    [Fact]
    public void OffsetsPlaceTheCornersFromTheAnchors()
    {
        using var host = TestHost.Create();
        var child = Parent400By300(host).CreateChild("Child");
        child.SetAnchors(Vector2.Zero, Vector2.One);
        // Measured from the lower left anchor (-200, -150), giving the corner (-190, -130).
        // OffsetMax works from the upper right anchor (200, 150), giving (170, 110), hence 360 x
        // 240.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Rect(-190, -130, 360, 240), InParent(child));
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // SizeDelta is OffsetMax minus OffsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(-40, -60), child.SizeDelta);
    }

    [Fact]
    public void ChildrenKeepTheirAnchoredPlaceWhenParentsResize()
    {
        using var host = TestHost.Create();
        var parent = Parent400By300(host);
        var panel = parent.CreateChild("Panel");
        panel.SetAnchors(Vector2.Zero, Vector2.One);
        panel.SizeDelta = new Vector2(-20, -20);
        var badge = panel.CreateChild("Badge");
        badge.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        badge.Pivot = new Vector2(0, 1);
        badge.SizeDelta = new Vector2(100, 50);
        badge.AnchoredPosition = new Vector2(10, -20);

        // Only the outermost rectangle is written; panel and badge must follow without a frame
        // being run.
        parent.SizeDelta = new Vector2(800, 600);

        // Panel: 780 x 580 centred; badge 10 right of and 20 below its top-left corner.
        Assert.Equal(new Rect(-390, -290, 780, 580), InParent(panel));
        // The panel's top left corner is (-390, 290), so the badge's top left is (-380, 270) and
        // its lower edge is 50 below, at 220.
        Assert.Equal(new Rect(-380, 220, 100, 50), InParent(badge));
        Assert.Equal(new Vector2(10, -20), badge.AnchoredPosition);
    }

    [Fact]
    public void WritingTheLocalPositionMovesTheAnchoredPosition()
    {
        using var host = TestHost.Create();
        var panel = Parent400By300(host).CreateChild("Panel");
        panel.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));

        panel.Transform.LocalPosition = new Vector3(-150, 0, 2);

        // Anchored at the parent's left edge (x −200), so local x −150 is anchored x 50.
        Assert.Equal(new Vector2(50, 0), panel.AnchoredPosition);
        panel.AnchoredPosition = new Vector2(0, 10);
        // The write replaces x and y, with x at the anchor's -200, and leaves the depth of 2
        // alone.
        Assert.Equal(new Vector3(-200, 10, 2), panel.Transform.LocalPosition);
    }

    [Fact]
    public void ChangingThePivotKeepsTheAnchoredPositionAndMovesTheRectangle()
    {
        using var host = TestHost.Create();
        var child = UiScene.Child(Parent400By300(host), "Child", new Vector2(100, 100));

        // The pivot point stays at the parent's centre, so the rectangle moves from (-50, -50) to
        // (0, 0) around it.
        child.Pivot = Vector2.Zero;

        Assert.Equal(Vector2.Zero, child.AnchoredPosition);
        Assert.Equal(new Rect(0, 0, 100, 100), InParent(child));
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 0.52734375f)]
    [InlineData(1080, 1920, 1f, 0.9375f)]
    [InlineData(1080, 1920, 0.5f, 0.703125f)]
    [InlineData(2048, 2048, 0.3f, 1f)]
    [InlineData(1440, 2560, 1f, 1.25f)]
    [InlineData(2436, 1125, 1f, 0.54931640625f)]
    public void ScreenCanvasFollowsTheScalerAt2048Reference(int width, int height, float match, float expectedScale)
    {
        // The scale blends width / 2048 and height / 2048 as powers: width ratio^(1 - match) times
        // height ratio^match. For 1080 x 1920 at 0.5 this is the square root of 0.52734375 x
        // 0.9375 = 0.703125, not the plain average of 0.732.
        using var scene = UiScene.Create(width, height, new Vector2(2048, 2048), match);

        Assert.Equal(expectedScale, scene.Canvas.ScaleFactor, 5);
        var size = scene.Root.SizeDelta;
        // The canvas is measured in its own units, so its size times the scale gives the screen's
        // pixels.
        Assert.Equal(width / expectedScale, size.X, 2);
        Assert.Equal(height / expectedScale, size.Y, 2);
        // The canvas covers the screen: its corners are the screen's corners in pixels.
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right.
        scene.Root.GetWorldCorners(corners);
        Assert.Equal(0, corners[0].X, 2);
        Assert.Equal(0, corners[0].Y, 2);
        Assert.Equal(width, corners[2].X, 2);
        Assert.Equal(height, corners[2].Y, 2);
    }

    [Fact]
    public void ScreenChangesResizeTheCanvasAndReportSizeChangesOnce()
    {
        using var scene = UiScene.Create(1080, 1920, new Vector2(2048, 2048), 1f);
        var panel = scene.Root.CreateChild("Panel");
        panel.SetAnchors(Vector2.Zero, Vector2.One);
        panel.SizeDelta = Vector2.Zero;
        var watcher = UiScene.With<SizeWatcher>(panel);
        scene.Host.StepFrames(3);
        // The first layout must not count as a size change, or the single change expected below
        // would be unclear.
        Assert.Equal(0, watcher.Changes);

        // At match 1 the scale follows the height: it falls from 1920 / 2048 = 0.9375 to 1080 /
        // 2048 = 0.52734375. The canvas height stays 2048 units while the width grows from 1152 to
        // about 3641.
        scene.Input.QueueScreen(1920, 1080, ScreenOrientation.LandscapeLeft);
        scene.Host.StepFrames(3);

        // Screen size and scale change together, yet the panel hears of it once, and the idle
        // frames add nothing.
        Assert.Equal(1, watcher.Changes);
        Assert.Equal(new Vector2(1920 / 0.52734375f, 2048), panel.Size);
    }

    [Fact]
    public void ForcedLayoutAppliesControllersAndCallbacksAtOnce()
    {
        using var scene = UiScene.Create();
        var cell = UiScene.Child(scene.Root, "Cell", new Vector2(200, 100));
        var image = cell.CreateChild("Image");
        var watcher = UiScene.With<SizeWatcher>(image);
        scene.Host.Step();

        var fitter = UiScene.With<AspectRatioFitter>(image);
        fitter.Mode = AspectMode.EnvelopeParent;
        fitter.AspectRatio = 1f;
        // Takes the place of a frame: the fitter's size and the callback must both be there when
        // this returns.
        scene.Ui.ForceUpdateCanvases();

        // A square that covers the 200 x 100 cell has to take the longer side, so it overflows in
        // height.
        Assert.Equal(new Vector2(200, 200), image.Size);
        Assert.Equal(1, watcher.Changes);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(37.5f, -12f)]
    [InlineData(-80f, 44.25f)]
    public void ScreenPointsRoundTripThroughRotatedScaledRectangles(float localX, float localY)
    {
        using var scene = UiScene.Create(1080, 1920, new Vector2(2048, 2048), 1f);
        var panel = UiScene.Child(scene.Root, "Panel", new Vector2(300, 200), new Vector2(120, -340));
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // Unequal scales above a rotated child skew the child's axes, so the way back has to undo
        // the whole combined transform, not just an angle and a scale.
        panel.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1);
        var inner = UiScene.Child(panel, "Inner", new Vector2(100, 100), new Vector2(20, 10));
        inner.Transform.LocalEulerAngles = new Vector3(0, 0, -75);

        var screen = inner.LocalToScreenPoint(new Vector2(localX, localY));
        Assert.True(inner.ScreenPointToLocal(screen, out var back));

        Assert.Equal(localX, back.X, 3);
        Assert.Equal(localY, back.Y, 3);
    }

    [Fact]
    public void ScreenPointsConvertWithoutACameraOnScreenCanvases()
    {
        // No reference resolution is given, so there is no scaler and one canvas unit is one
        // pixel.
        using var scene = UiScene.Create(1000, 2000);
        var panel = UiScene.Child(scene.Root, "Panel", new Vector2(200, 200), new Vector2(100, 0));

        // The canvas centre is the screen centre (500, 1000); the panel's pivot sits 100 to the right.
        Assert.True(panel.ScreenPointToLocal(new Vector2(650, 1020), out var local));
        Assert.Equal(new Vector2(50, 20), local);
    }

    /// <summary>
    /// Counts the size callbacks on its own object, so that tests can tell one report from none or
    /// several.
    /// </summary>
    private sealed class SizeWatcher : Component
    {
        public int Changes { get; private set; }

        protected internal override void WhenRectangleSizeChanged() => Changes++;
    }
}
