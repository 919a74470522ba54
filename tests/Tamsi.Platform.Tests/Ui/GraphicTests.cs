/*
 * Checks the sizes and positions that UI pictures and canvases end up with. The tests build a
 * small scene with UiScene and then read the result from the rectangle, the draw list or the
 * canvas. Where layout or drawing is involved, the host must step one frame first; native size and
 * the canvas's pixel rectangle are read without a step.
 */
using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Ui;

public sealed class GraphicTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 640f, 480f)]
    [InlineData(0.25f, 0f, 0.5f, 1f, 320f, 480f)]
    [InlineData(0f, 1f, 1f, -1f, 640f, 480f)]   // flipped upside down: same size
    public void RawImagesTakeTheirTexturesNativeSize(float x, float y, float width, float height, float expectedWidth, float expectedHeight)
    {
        using var scene = UiScene.Create();
        var raw = UiScene.With<RawImage>(UiScene.Child(scene.Root, "Page", new Vector2(10, 10)));
        raw.Texture = new Texture(640, 480);
        raw.UvRect = new Rect(x, y, width, height);

        raw.SetNativeSize();

        // The size is the texture's size times the UV extent without its sign: 640 x 0.5 = 320
        // wide, and a height of -1 still gives 480.
        Assert.Equal(new Vector2(expectedWidth, expectedHeight), raw.Rectangle.Size);
    }

    [Fact]
    public void ImagesThatPreserveAspectAreCentredInTheirRectangle()
    {
        using var scene = UiScene.Create(1000, 2000);
        var image = UiScene.With<Image>(UiScene.Child(scene.Root, "Icon", new Vector2(400, 100)));
        image.Texture = new Texture(200, 100);
        image.PreserveAspect = true;

        scene.Host.Step();

        var quad = Assert.Single(RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads);
        // The icon sits at the screen centre (500, 1000). A 2:1 picture in a 400 x 100 box is
        // limited by the height, so it is 200 x 100 and spans x 400 to 600 and y 950 to 1050.
        Assert.Equal(new Vector3(400, 950, 0), quad.Corner0);
        Assert.Equal(new Vector3(600, 1050, 0), quad.Corner2);
    }

    [Fact]
    public void AfterLayoutListenersSeeTheLaidOutSizes()
    {
        using var scene = UiScene.Create();
        var cell = UiScene.Child(scene.Root, "Cell", new Vector2(300, 100));
        var picture = UiScene.Child(cell, "Picture", new Vector2(10, 10));
        var fitter = UiScene.With<AspectRatioFitter>(picture);
        fitter.Mode = AspectMode.FitInParent;
        var seen = new List<Vector2>();
        scene.Ui.LayoutCompleted += () => seen.Add(picture.Size);

        scene.Host.Step();

        // The ratio is left at its default, which gives a square as high as the 300 x 100 cell.
        // The single entry shows that the event came once in the frame, after the fitter had
        // replaced the 10 x 10 size.
        Assert.Equal([new Vector2(100, 100)], seen);
    }

    [Fact]
    public void AWorldCanvasReportsItsCamerasPixelRectangle()
    {
        using var scene = UiScene.Create(1000, 2000);
        var camera = scene.Host.CreateObject("Camera").AddComponent<Camera>();
        // The target differs from the 1000 x 2000 screen, so the result shows which of the two the
        // canvas measured.
        camera.TargetTexture = new RenderTexture(512, 256);
        var canvas = scene.Host.CreateObject("Page").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Camera = camera;

        Assert.Equal(new Rect(0, 0, 512, 256), canvas.PixelRect);
        Assert.Equal(new Rect(0, 0, 1000, 2000), scene.Canvas.PixelRect);
        Assert.Same(camera, canvas.ViewingCamera);
        Assert.Null(scene.Canvas.ViewingCamera);
    }
}
