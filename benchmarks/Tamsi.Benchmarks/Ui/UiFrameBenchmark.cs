/*
 * Builds a phone-sized screen with a header and a masked, scrolling list, then times the parts of
 * a UI frame by calling the UI and render systems directly. RunFrame is never called, so input is
 * delivered by hand in Setup and the layout pass is forced. RunUiFrame is both the warm-up and the
 * body of the full benchmark, while DrawListOnly draws from the layout that the warm-up left
 * behind.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Benchmarks.Ui;

/// <summary>
/// One frame's UI work for a phone screen of about 200 graphics (a scrolling list of cells
/// with pictures, captions and buttons under a mask and a fade group): the layout pass, the
/// draw list, and one pointer raycast. Steady state: nothing should be allocated.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private Engine _engine = null!;
    /// <summary>
    /// This and the render system are obtained from the engine, and Cleanup disposes only the
    /// engine.
    /// </summary>
    private UiSystem _ui = null!;
    private RenderSystem _render = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new FixedTimeSource());
        var input = InputState.Of(_engine);
        // The size is only queued here; events are delivered before the canvas is created, so the
        // layout is built for a 1080 x 1920 portrait screen.
        input.QueueScreen(1080, 1920, ScreenOrientation.Portrait);
        input.DeliverEvents();
        _ui = UiSystem.Of(_engine);
        _render = RenderSystem.Of(_engine);

        var canvasObject = _engine.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(2048, 2048);
        scaler.MatchWidthOrHeight = 1f;

        var header = canvas.Rectangle.CreateChild("Header");
        header.SetAnchors(new Vector2(0, 1), Vector2.One);
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, 200);
        header.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f);
        var title = header.CreateChild("Title").SceneObject.AddComponent<TextLabel>();
        title.Text = "Blåbærgrød";
        title.FontSize = 60;

        var viewport = canvas.Rectangle.CreateChild("Viewport");
        viewport.SetAnchors(Vector2.Zero, Vector2.One);
        viewport.SizeDelta = new Vector2(0, -200);
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        viewport.SceneObject.AddComponent<FadeGroup>().Alpha = 0.95f;
        var content = viewport.CreateChild("Content");
        content.SetAnchors(new Vector2(0, 1), Vector2.One);
        content.Pivot = new Vector2(0.5f, 1);
        var list = content.SceneObject.AddComponent<VerticalListLayout>();
        list.Spacing = 10;
        // The rows and gaps alone come to 40 x 160 + 39 x 10 = 6,790 units, much taller than the
        // viewport, so the list has cells outside the mask as well as inside it.
        list.FitHeightToChildren = true;
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;

        // One texture serves both picture graphics of each cell, 80 in all.
        var thumbnail = new Texture(64, 64, "thumbnail");
        // 40 cells x 5 graphics (background, picture, badge, button, caption) = 200.
        for (var i = 0; i < 40; i++)
        {
            var cell = content.CreateChild("Cell" + i);
            cell.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 160;
            cell.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.9f);
            var picture = cell.CreateChild("Picture");
            picture.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            picture.SizeDelta = new Vector2(140, 140);
            picture.AnchoredPosition = new Vector2(80, 0);
            picture.SceneObject.AddComponent<RawImage>().Texture = thumbnail;
            var fitter = picture.CreateChild("Fitted").SceneObject;
            fitter.AddComponent<Image>().Texture = thumbnail;
            var aspect = fitter.AddComponent<AspectRatioFitter>();
            aspect.Mode = AspectMode.FitInParent;
            // Fitting a 1.5 shape inside the 140 x 140 picture gives about 140 x 93.
            aspect.AspectRatio = 1.5f;
            var button = cell.CreateChild("Button");
            button.SizeDelta = new Vector2(120, 80);
            button.AnchoredPosition = new Vector2(300, 0);
            button.SceneObject.AddComponent<Image>();
            button.SceneObject.AddComponent<Button>();
            var caption = cell.CreateChild("Caption").SceneObject.AddComponent<TextLabel>();
            caption.Text = "Side " + i;
            caption.FontSize = 36;
        }

        // Ten untimed rounds let the layout settle and reusable buffers grow, so that the measured
        // rounds show the steady state.
        for (var i = 0; i < 10; i++)
            RunUiFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public int LayoutDrawListAndRaycast() => RunUiFrame();

    [Benchmark]
    public int DrawListOnly()
    {
        _render.BuildDrawList();
        // Returning the count hands BenchmarkDotNet a result that depends on the draw list, so the
        // work cannot be optimised away.
        return _render.DrawList.OverlayPass.Quads.Count;
    }

    private int RunUiFrame()
    {
        // Layout goes first, because the draw list and the raycast should see the rectangles it
        // has just placed.
        _ui.ForceUpdateCanvases();
        _render.BuildDrawList();
        // The point is at half the screen's width and a little off half its height, over the list
        // and not the header.
        var hit = _ui.Raycast(new Vector2(540, 900));
        // The sum only ties both results into the return value; it is a quad count plus one for a
        // hit, not a figure to read.
        return _render.DrawList.OverlayPass.Quads.Count + (hit is null ? 0 : 1);
    }

    private sealed class FixedTimeSource : ITimeSource
    {
        public TimeSpan RealElapsed => TimeSpan.Zero;

        public DateTime UtcNow => new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

        public DateTime LocalNow => UtcNow;
    }
}
