/*
 * Checks the sizes and positions computed by the aspect ratio fitter and the vertical list. Each
 * test builds rectangles under a UiScene canvas, sets the layout components and runs layout, by
 * stepping a frame or by calling RebuildNow. Positions are compared in the parent's coordinates,
 * with the origin at the parent's centre and y pointing up, so a rectangle's Y is its bottom edge.
 */
using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// Shifts the child's own rectangle by its local position to express it in the parent's
    /// coordinates. Scale and rotation are left out, so the result holds just for children that
    /// have neither.
    /// </summary>
    private static Rect InParent(UiRectangle child)
    {
        var rect = child.Rect;
        var local = child.Transform.LocalPosition;
        return rect with { X = rect.X + local.X, Y = rect.Y + local.Y };
    }

    // Cell 200 x 100 (wider than 2:1 is 2, taller than 1:1).
    [Theory]
    [InlineData(AspectMode.EnvelopeParent, 1f, 200f, 200f)]  // square picture covers the wide cell: as wide, overflowing vertically
    [InlineData(AspectMode.EnvelopeParent, 4f, 400f, 100f)]  // very wide picture: as high, overflowing sideways
    [InlineData(AspectMode.FitInParent, 1f, 100f, 100f)]     // square picture inside the wide cell: as high
    [InlineData(AspectMode.FitInParent, 4f, 200f, 50f)]      // very wide picture: as wide
    [InlineData(AspectMode.WidthControlsHeight, 0.5f, 80f, 160f)]
    [InlineData(AspectMode.HeightControlsWidth, 0.5f, 30f, 60f)]
    public void AspectRatioFittersAddedAtRunTimeSizeTheirRectangle(AspectMode mode, float ratio, float width, float height)
    {
        using var scene = UiScene.Create();
        var cell = UiScene.Child(scene.Root, "Cell", new Vector2(200, 100));
        var picture = UiScene.Child(cell, "Picture", new Vector2(80, 60));
        // Layout has already run once before the fitter is added, so the fitter has to bring about
        // a new layout by itself.
        scene.Host.Step();

        var fitter = UiScene.With<AspectRatioFitter>(picture);
        fitter.Mode = mode;
        fitter.AspectRatio = ratio;
        scene.Host.Step();

        // The ratio is width over height. With 0.5, a kept width of 80 gives a height of 80 / 0.5
        // = 160, and a kept height of 60 gives a width of 60 x 0.5 = 30.
        Assert.Equal(new Vector2(width, height), picture.Size);
        // The two modes that follow the parent also centre the picture, so its lower left corner
        // lies half its size from the centre. For the other two only the size is checked.
        if (mode is AspectMode.EnvelopeParent or AspectMode.FitInParent)
            Assert.Equal(new Vector2(-width / 2, -height / 2), InParent(picture).Min);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void AFitterWithoutAUsableRatioLeavesTheRectangle(float ratio)
    {
        using var scene = UiScene.Create();
        var picture = UiScene.Child(UiScene.Child(scene.Root, "Cell", new Vector2(200, 100)), "Picture", new Vector2(80, 60));
        var fitter = UiScene.With<AspectRatioFitter>(picture);
        fitter.Mode = AspectMode.EnvelopeParent;
        fitter.AspectRatio = ratio;

        scene.Host.Step();

        // Zero, negative, infinite and NaN ratios would yield sizes that cannot be used, so the
        // size set by hand must survive the layout pass.
        Assert.Equal(new Vector2(80, 60), picture.Size);
    }

    [Fact]
    public void AVerticalListStacksItsChildrenAndRebuildsAtOnce()
    {
        using var scene = UiScene.Create();
        var list = UiScene.Child(scene.Root, "Lines", new Vector2(300, 500));
        var layout = UiScene.With<VerticalListLayout>(list);
        layout.PaddingLeft = 10;
        layout.PaddingRight = 20;
        layout.PaddingTop = 5;
        layout.Spacing = 4;
        layout.FitHeightToChildren = true;
        layout.PaddingBottom = 6;
        var first = list.CreateChild("First");
        UiScene.With<LayoutElement>(first).PreferredHeight = 30;
        var second = list.CreateChild("Second");
        // Without a LayoutElement the child's own height of 40 counts. Its width of 50 is replaced
        // by the list's inner width, 300 - 10 - 20 = 270.
        second.SizeDelta = new Vector2(50, 40);
        var ignored = list.CreateChild("Ignored");
        UiScene.With<LayoutElement>(ignored).IgnoreLayout = true;
        scene.Host.Step();

        var added = list.CreateChild("Added");
        UiScene.With<LayoutElement>(added).PreferredHeight = 20;
        // No frame is stepped after this, so the sizes below come from the immediate rebuild,
        // including the child added since the last frame.
        layout.RebuildNow();

        // The list is 5 + 30 + 4 + 40 + 4 + 20 + 6 = 109 high, its top at y 54.5; children are 270 wide from x −140.
        Assert.Equal(109f, list.Size.Y, 3);
        // Children are placed downwards from the top edge at 54.5. The first starts 5 below it,
        // the second at 5 + 30 + 4 = 39 and the third at 39 + 40 + 4 = 83; subtracting the child's
        // height gives the bottom edge.
        Assert.Equal(new Rect(-140, 54.5f - 5 - 30, 270, 30), InParent(first));
        Assert.Equal(new Rect(-140, 54.5f - 39 - 40, 270, 40), InParent(second));
        Assert.Equal(new Rect(-140, 54.5f - 83 - 20, 270, 20), InParent(added));
        // The ignored child keeps its default size and adds neither height nor spacing to the 109.
        Assert.Equal(new Vector2(100, 100), ignored.Size);
    }

    [Fact]
    public void ListChildrenTakeTheHeightOfTheirText()
    {
        using var scene = UiScene.Create();
        var list = UiScene.Child(scene.Root, "Lines", new Vector2(300, 500));
        UiScene.With<VerticalListLayout>(list);
        var line = list.CreateChild("Line");
        var label = UiScene.With<TextLabel>(line);
        label.FontSize = 20;
        label.Text = "første linje\nanden linje";

        scene.Host.Step();

        // The text is measured at the full 300 width of the list, since wrapping at another width
        // could change the height.
        Assert.Equal(label.GetPreferredHeight(300), line.Size.Y);
        Assert.True(line.Size.Y >= 39.9f, $"two lines of size 20 need at least 40, got {line.Size.Y}");
    }
}
