/*
 * Checks the box arithmetic of the page editor: dragging, resizing, snapping, hit testing and
 * nudging. Boxes are in page units, where the page is 1 wide and Aspect tall, with y growing
 * downwards. PageInCamera and PageProjection turn view pixels into those units, and BoxEditing
 * then works on page units alone, so most tests pass it plain numbers without a camera.
 */
using System.Numerics;
using Tamsi.Desktop.Editing;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class BoxEditingTests
{
    /// <summary>
    /// Height over width, about 1.414, which is also the y of the page's bottom edge.
    /// </summary>
    private const float Aspect = 297f / 210f;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 0)]
    [InlineData(-75, 35)]
    [InlineData(170, 50)]
    public void ADragOnTheCameraViewMovesTheItemByThePaperDistanceUnderTheFinger(float turn, float tilt)
    {
        var camera = new PageInCamera(Aspect, turn, tilt);
        var view = camera.View();
        var box = new PageBox(0.2f, 0.3f, 0.4f, 0.225f);
        // The finger presses on the item and lets go over another point of the paper.
        var from = new Vector2(0.3f, 0.35f);
        // The finger travels (0.25, 0.55) on the paper, so the box at (0.2, 0.3) must end at
        // (0.45, 0.85) whatever the turn and tilt.
        var to = new Vector2(0.55f, 0.9f);

        var moved = BoxEditing.Drag(box, BoxHandle.Move, view.PageDelta(camera.Project(from), camera.Project(to)), keepProportions: true);

        Assert.Equal(0.45f, moved.X, 3);
        Assert.Equal(0.85f, moved.Y, 3);
        Assert.Equal(box.Width, moved.Width, 4);
        foreach (var point in new Vector2[] { new(0.1f, 0.1f), new(0.9f, 1.3f), new(0.5f, 0.7f) })
            Assert.True(Vector2.Distance(camera.Project(point), view.ToView(point)) < 0.05f);
    }

    [Fact]
    public void TheFlatViewMapsPixelsToPageUnitsAtItsScale()
    {
        // The page's top left corner lies at pixel (100, 50) and its width covers 300 pixels, so
        // 30 pixels sideways are 0.1 of a page.
        var flat = PageProjection.Flat(new Vector2(100, 50), 300, Aspect);

        Assert.Equal(new Vector2(100, 50), flat.ToView(Vector2.Zero));
        Assert.Equal(300 * Aspect + 50, flat.ToView(new Vector2(1, Aspect)).Y, 3);
        Assert.Equal(0.1f, flat.PageDelta(new(100, 100), new(130, 100)).X, 5);
        Assert.Equal(1f / 300, flat.PageUnitsPerPixel(new(0.5f, 0.5f)), 5);
    }

    /// <summary>
    /// With proportions kept, the side that changes more sets the scale: TopLeft by (-0.2, -0.05)
    /// gives 1.5 across against 1.25 down, so the size is 0.6 × 0.3 and the corner (0.6, 0.5) stays
    /// put. A side handle grows the other dimension about its middle, so Right moves y from 0.3 to
    /// 0.2. The smallest side is 0.01: Left by 1.0 stops at x = 0.6 - 0.01.
    /// </summary>
    public static TheoryData<BoxHandle, float, float, bool, float, float, float, float> Resizes => new()
    {
        // handle, drag x and y, proportions kept: the box (0.2, 0.3, 0.4 × 0.2) becomes x, y, width, height
        { BoxHandle.BottomRight, 0.2f, 0.0f, false, 0.2f, 0.3f, 0.6f, 0.2f },
        { BoxHandle.BottomRight, 0.2f, 0.0f, true, 0.2f, 0.3f, 0.6f, 0.3f },
        { BoxHandle.TopLeft, -0.2f, -0.05f, true, 0.0f, 0.2f, 0.6f, 0.3f },
        { BoxHandle.TopLeft, 0.1f, 0.1f, false, 0.3f, 0.4f, 0.3f, 0.1f },
        { BoxHandle.Right, 0.4f, 0.3f, false, 0.2f, 0.3f, 0.8f, 0.2f },
        { BoxHandle.Right, 0.4f, 0.3f, true, 0.2f, 0.2f, 0.8f, 0.4f },
        { BoxHandle.Top, 0.3f, -0.1f, false, 0.2f, 0.2f, 0.4f, 0.3f },
        { BoxHandle.Left, 1.0f, 0.0f, false, 0.59f, 0.3f, 0.01f, 0.2f },
        { BoxHandle.BottomLeft, 1.0f, -1.0f, true, 0.58f, 0.3f, 0.02f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void AHandleHoldsTheOppositeSideStillAndKeepsTheShapeWhereAsked(BoxHandle handle, float dx, float dy, bool keep, float x, float y, float width, float height)
    {
        var resized = BoxEditing.Drag(new PageBox(0.2f, 0.3f, 0.4f, 0.2f), handle, new Vector2(dx, dy), keep);

        Assert.Equal(new[] { x, y, width, height }, new[] { resized.X, resized.Y, resized.Width, resized.Height }, new Near(1e-4f));
    }

    [Theory]
    [InlineData(BoxHandle.Move, 0.019f, 0f, 0f)]         // the left edge comes within 2 % of the page's: it jumps onto it
    [InlineData(BoxHandle.Move, 0.025f, 0f, 0.025f)]     // out of reach: it stays where the finger put it
    [InlineData(BoxHandle.Move, 0.715f, 0f, 0.7f)]       // its right edge meets the other item's right edge
    [InlineData(BoxHandle.Move, 0.41f, 0f, 0.4f)]        // its middle meets the page's middle
    [InlineData(BoxHandle.Move, 0.1f, 1f, 0.1f)]         // no line near: x stays
    public void AMovedBoxSnapsToThePageAndTheOtherItems(BoxHandle handle, float x, float y, float expectedX)
    {
        var other = new PageBox(0.6f, 0.9f, 0.3f, 0.2f);
        var lines = new SnapLines(Aspect, [other], tolerance: 0.02f, grid: false);
        var start = new PageBox(0.02f, 0.5f, 0.2f, 0.1f);

        // The row's x is where the finger would put the left edge, so the start is subtracted to
        // get the drag; y is passed as the drag itself. In the third row the right edge comes to
        // 0.915 and snaps to the other item's 0.9, giving x = 0.7.
        var moved = BoxEditing.Drag(start, handle, new Vector2(x - start.X, y), keepProportions: true, lines);

        Assert.Equal(expectedX, moved.X, 4);
    }

    [Fact]
    public void WithTheGridOnEveryEdgeLandsOnAGridLine()
    {
        var lines = new SnapLines(Aspect, [], tolerance: 0.005f, grid: true);

        var moved = BoxEditing.Drag(new PageBox(0.1f, 0.1f, 0.2f, 0.2f), BoxHandle.Move, new Vector2(0.013f, 0.031f), keepProportions: false, lines);
        var resized = BoxEditing.Drag(new PageBox(0.1f, 0.1f, 0.2f, 0.2f), BoxHandle.BottomRight, new Vector2(0.118f, 0.07f), keepProportions: false, lines);

        Assert.Equal(0.1f, moved.X, 4);
        Assert.Equal(0.15f, moved.Y, 4);
        Assert.Equal(0.3f, resized.Width, 4);   // right edge 0.418 → 0.4
        Assert.Equal(0.25f, resized.Height, 4); // bottom edge 0.37 → 0.35
    }

    /// <summary>
    /// Handles are points, not whole edges. (0.405, 0.41) lies just below the box but 0.011 from
    /// the bottom handle at (0.4, 0.4), so it grabs that; (0.35, 0.4) is on the same edge but 0.05
    /// from the handle, so it moves the box.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, BoxHandle.TopLeft)]
    [InlineData(0.405f, 0.41f, BoxHandle.Bottom)]
    [InlineData(0.35f, 0.4f, BoxHandle.Move)]
    [InlineData(0.7f, 0.4f, BoxHandle.None)]
    public void APressGrabsTheNearestHandleWithinReachElseTheBox(float x, float y, BoxHandle expected)
    {
        Assert.Equal(expected, BoxEditing.HitTest(new PageBox(0.2f, 0.3f, 0.4f, 0.1f), new Vector2(x, y), reach: 0.015f));
    }

    [Fact]
    public void ArrowKeysNudgeByASmallStepOrTenWithShift()
    {
        // A small step is 0.005 of the page's width and a far one 0.05, so y goes from 0.3 to
        // 0.25.
        var box = new PageBox(0.2f, 0.3f, 0.4f, 0.1f);

        Assert.Equal(0.205f, BoxEditing.Nudge(box, new Vector2(1, 0), far: false).X, 5);
        Assert.Equal(0.25f, BoxEditing.Nudge(box, new Vector2(0, -1), far: true).Y, 5);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values equal within the tolerance must share a hash code, which only a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
