/*
 * Checks how the gallery viewer's pager chooses a page when a drag ends and how it glides there.
 * The constructor opens three pages anew for each test case; tests then drag by touch, step the
 * host and read the panel's anchored X, where page p rests at -p * PageWidth. The dot changes as
 * soon as the target is chosen, but the panel needs more frames to arrive, so a check of the
 * resting position has to step on first.
 */
using System.Numerics;
using Tamsi.Platform.Input;

namespace Tamsi.App.Tests.Content.Gallery;

public sealed class ScrollSnapTests : IDisposable
{
    private readonly GalleryScene _scene = new();

    public ScrollSnapTests() => _scene.Open(_scene.Image("a"), _scene.Image("b"), _scene.Image("c"));

    public void Dispose() => _scene.Dispose();

    /// <summary>Drags of a fraction of the page width (negative: to the left), from page 1 of 3.</summary>
    [Theory]
    [InlineData(-1 / 6f - 0.01f, 2)]
    [InlineData(-1 / 6f + 0.01f, 1)]
    [InlineData(1 / 6f + 0.01f, 0)]
    [InlineData(1 / 6f - 0.01f, 1)]
    [InlineData(-1 / 6f, 1)]
    [InlineData(1 / 6f, 0)]
    [InlineData(-0.55f, 2)]
    [InlineData(0.55f, 0)]
    [InlineData(-0.45f, 2)]
    public void ADragEndingBeyondASixthOfThePageTurnsItAndAShorterOneReturns(float fraction, int expectedPage)
    {
        // Starts on the middle page so that both directions have a neighbour. At exactly a sixth
        // they differ: the drag to the left returns to page 1, the one to the right turns to page
        // 0. The -0.45 row turns although page 1 is still nearest, so the sixth decides and not
        // the distance.
        _scene.SwipeLeft();
        Assert.Equal(1, _scene.Dots.CurrentPage);

        DragBy(fraction);

        // The dot moves at once, before the glide is over.
        Assert.Equal(expectedPage, _scene.Dots.CurrentPage);
        Assert.True(_scene.Snap.IsLerpingHorizontal);
        _scene.Host.StepFor(1.5);
        Assert.False(_scene.Snap.IsLerpingHorizontal);
        Assert.Equal(-expectedPage * _scene.PageWidth, _scene.Panel.AnchoredPosition.X, 0.01f);
    }

    [Theory]
    [InlineData(0, 0.4f)]
    [InlineData(2, -0.4f)]
    public void DraggingPastTheFirstOrLastPageGlidesBackToIt(int page, float fraction)
    {
        for (var i = 0; i < page; i++)
            _scene.SwipeLeft();

        // 0.4 is well beyond a sixth and would turn the page if there were another one on that
        // side.
        DragBy(fraction);
        _scene.Host.StepFor(1.5);

        Assert.Equal(page, _scene.Dots.CurrentPage);
        Assert.Equal(-page * _scene.PageWidth, _scene.Panel.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void TheGlideCoversASixthOfTheRemainingWayPerFrameAtSixtyFrames()
    {
        var from = _scene.Middle;
        // Touches are queued by hand, one move per frame, so that the frame of the release is
        // known.
        _scene.Input.QueueTouchDown(0, from);
        _scene.Host.Step();
        for (var i = 1; i <= 5; i++)
        {
            _scene.Input.QueueTouchMove(0, from - new Vector2(i * 80f, 0f));
            _scene.Host.Step();
        }

        _scene.Input.QueueTouchUp(0, from - new Vector2(400f, 0f));
        _scene.Host.Step();
        var before = _scene.Panel.AnchoredPosition.X;
        // One frame covers a sixth of what is left: with 600 units to go it moves 100, and the
        // next one 500 / 6 = 83.3, so the glide slows towards its end.
        _scene.Host.Step();
        var after = _scene.Panel.AnchoredPosition.X;

        var target = -_scene.PageWidth;
        Assert.Equal((target - before) / 6f, after - before, 0.5f);
    }

    [Fact]
    public void ASecondFingerDuringAPageDragSnapsAtOnce()
    {
        var from = _scene.Middle;
        _scene.Input.QueueTouchDown(0, from);
        _scene.Host.Step();
        _scene.Input.QueueTouchMove(0, from - new Vector2(300f, 0f));
        _scene.Host.Step();
        Assert.False(_scene.Snap.IsLerpingHorizontal);

        // Neither finger is lifted before the asserts, so the snap has to come from the second
        // touch and not from a release.
        _scene.Input.QueueTouchDown(1, new Vector2(100f, 300f));
        _scene.Host.Step();
        _scene.Input.QueueTouchMove(0, from - new Vector2(320f, 0f));
        _scene.Host.Step();

        Assert.True(_scene.Snap.IsLerpingHorizontal);
        Assert.Equal(1, _scene.Dots.CurrentPage);
    }

    [Fact]
    public void TheSnapPositionsAgreeWithTheDragProbeInEitherOrientation()
    {
        foreach (var (width, height, orientation) in new[] { (1080, 1920, ScreenOrientation.Portrait), (1920, 1080, ScreenOrientation.LandscapeLeft) })
        {
            _scene.Input.QueueScreen(width, height, orientation);
            _scene.Host.StepFor(1);
            var panel = _scene.Panel;
            // Local X lies half a page to the left of anchored X: page 0 at rest has anchored X 0
            // and local X -PageWidth / 2.
            Assert.Equal(panel.Transform.LocalPosition.X + _scene.PageWidth / 2f, panel.AnchoredPosition.X, 0.001f);
            Assert.Same(_scene.Gallery.SceneObject, panel.SceneObject.Parent);
        }
    }

    [Fact]
    public void TheNearestPositionWinsAndATieGoesToTheLowerPage()
    {
        var w = _scene.PageWidth;

        // The results fit probes given as local X, half a page left of the anchored positions 0,
        // -w and -2w. So -1.4w stands for -0.9w, nearest to -w, and -2w stands for -1.5w, a tie
        // that goes to -w. Probes beyond either end get the end page.
        Assert.Equal(new Vector3(-w, 0f, 0f), _scene.Snap.FindClosestFrom(new Vector3(-1.4f * w, 0f, 0f)));
        Assert.Equal(new Vector3(-w, 0f, 0f), _scene.Snap.FindClosestFrom(new Vector3(-2f * w, 0f, 0f)));
        Assert.Equal(Vector3.Zero, _scene.Snap.FindClosestFrom(new Vector3(5f * w, 0f, 0f)));
        Assert.Equal(new Vector3(-2f * w, 0f, 0f), _scene.Snap.FindClosestFrom(new Vector3(-9f * w, 0f, 0f)));
    }

    private void DragBy(float fraction)
    {
        var from = _scene.Middle;
        // Scale turns page units into screen pixels: with a page of 1000 units and a scale of 0.9,
        // a fraction of -0.5 moves the finger 450 pixels to the left.
        _scene.Drag(from, from + new Vector2(fraction * _scene.PageWidth * _scene.Scale, 0f));
    }
}
