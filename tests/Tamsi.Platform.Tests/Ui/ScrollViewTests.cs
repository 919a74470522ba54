/*
 * Checks how a horizontal scroll view moves its content under drags, inertia, elastic ends, a
 * disabled state and writes to its normalized position. MakeStrip builds viewport, content and
 * scroll view and runs one frame; Fling then drags with one finger and returns where the content
 * stands at release. The tests step further frames and compare the later position with that one.
 * Content X is 0 at the left end and 600 - 3000 = -2400 at the right end, so scrolling onwards
 * makes it more negative.
 */
using System.Numerics;
using Tamsi.Platform.Ui;

namespace Tamsi.Platform.Tests.Ui;

public sealed class ScrollViewTests
{
    private static readonly Vector2 s_centre = new(500, 1000);

    /// <summary>A 600 x 400 horizontal scroll view in the screen's centre over content 3000 wide, starting at its left edge.</summary>
    internal static (ScrollView Scroll, UiRectangle Content) MakeStrip(UiScene scene, bool inertia, ScrollView? scroll = null)
    {
        var viewport = UiScene.Child(scene.Root, "Viewport", new Vector2(600, 400));
        UiScene.With<Image>(viewport);
        var content = viewport.CreateChild("Content");
        // Anchor and pivot both sit at the middle of the left edge, so AnchoredPosition.X is the
        // gap between the viewport's left edge and the content's.
        content.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(3000, 400);
        content.AnchoredPosition = Vector2.Zero;
        // A caller can pass a subclass instance, as the blocking test does; it must not be
        // attached to an object yet.
        scroll ??= new ScrollView();
        viewport.SceneObject.AddComponent(scroll);
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.Inertia = inertia;
        scene.Host.Step();
        return (scroll, content);
    }

    /// <summary>
    /// Moves in three equal frames, so -600 is 200 a frame, and reads the position straight after
    /// the lift, before later frames can add a glide or a spring back.
    /// </summary>
    private static float Fling(UiScene scene, UiRectangle content, float distance)
    {
        scene.Press(s_centre);
        scene.MoveTo(s_centre, s_centre + new Vector2(distance, 0), 3);
        scene.Lift(s_centre + new Vector2(distance, 0));
        return content.AnchoredPosition.X;
    }

    [Fact]
    public void WithoutInertiaTheContentStopsAtRelease()
    {
        using var scene = UiScene.Create(1000, 2000);
        var (_, content) = MakeStrip(scene, inertia: false);

        var atRelease = Fling(scene, content, -600);
        scene.Host.StepFrames(60);

        Assert.Equal(-600f, atRelease, 3);
        Assert.Equal(-600f, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void WithInertiaTheContentGlidesOnAndSlowsDown()
    {
        using var scene = UiScene.Create(1000, 2000);
        var (scroll, content) = MakeStrip(scene, inertia: true);

        var atRelease = Fling(scene, content, -600);
        scene.Host.StepFrames(10);
        var early = content.AnchoredPosition.X;
        // Long enough for the glide to end, which the exact zero velocity below relies on.
        scene.Host.StepFrames(300);

        Assert.True(early < atRelease - 50, $"expected a glide past {atRelease}, got {early}");
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // It glides at most to the content's end.
        Assert.InRange(content.AnchoredPosition.X, -2400.5f, early);
    }

    [Fact]
    public void ElasticContentSpringsBackInsideTheViewport()
    {
        using var scene = UiScene.Create(1000, 2000);
        var (_, content) = MakeStrip(scene, inertia: false);

        var atRelease = Fling(scene, content, 300);
        scene.Host.StepFrames(60);

        // Dragged past the left end against resistance, then back to the end.
        Assert.InRange(atRelease, 1f, 299f);
        Assert.Equal(0f, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void OverridingSetContentAnchoredPositionBlocksMoving()
    {
        using var scene = UiScene.Create(1000, 2000);
        var blocking = new BlockableScrollView { Block = true };
        var (_, content) = MakeStrip(scene, inertia: true, blocking);

        Fling(scene, content, -400);
        // With inertia on, these frames would also reveal a glide that went round the override.
        scene.Host.StepFrames(30);
        Assert.Equal(0f, content.AnchoredPosition.X);

        blocking.Block = false;
        Fling(scene, content, -400);
        // An upper bound only, since inertia may already have carried the content past the
        // finger's 400.
        Assert.True(content.AnchoredPosition.X <= -400f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -1200f)]
    [InlineData(1f, -2400f)]
    public void NormalizedPositionMapsTheContentRange(float normalized, float anchoredX)
    {
        using var scene = UiScene.Create(1000, 2000);
        var (scroll, content) = MakeStrip(scene, inertia: false);

        scroll.HorizontalNormalizedPosition = normalized;

        // The position is the fraction times -2400, so 0.5 gives -1200.
        Assert.Equal(anchoredX, content.AnchoredPosition.X, 2);
        Assert.Equal(normalized, scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void ADisabledScrollViewIgnoresDrags()
    {
        using var scene = UiScene.Create(1000, 2000);
        var (scroll, content) = MakeStrip(scene, inertia: false);
        scroll.Enabled = false;

        Fling(scene, content, -400);

        Assert.Equal(0f, content.AnchoredPosition.X);
    }

    private sealed class BlockableScrollView : ScrollView
    {
        public bool Block { get; set; }

        protected override void SetContentAnchoredPosition(Vector2 position)
        {
            if (!Block)
                base.SetContentAnchoredPosition(position);
        }
    }
}
