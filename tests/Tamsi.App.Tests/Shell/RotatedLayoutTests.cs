/*
 * Checks layout for content turned by a quarter and the watcher that reports screen changes. Node
 * tests put a node under a parent, step the host and expect the parent's size with width and
 * height swapped; the anchor arithmetic is also checked without a scene. The watcher test
 * registers listeners, each an owner with a callback, changes the screen and reads from one list
 * which callbacks ran and in what order.
 */
using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Shell;

public sealed class RotatedLayoutTests
{
    [Fact]
    public void ANodeUnderA1080By1920ParentIsAnchoredToBe1920By1080()
    {
        // The node needs 1920 / 1080 = 1.7778 of the parent's width and 1080 / 1920 = 0.5625 of
        // its height. Half of each either side of the centre 0.5 gives -0.3889 to 1.3889 and
        // 0.21875 to 0.78125.
        var (min, max) = RotatedNodeFillParent.AnchorsFor(new Vector2(1080f, 1920f))!.Value;

        Assert.Equal(-0.3889f, min.X, 4);
        Assert.Equal(0.21875f, min.Y, 4);
        Assert.Equal(1.3889f, max.X, 4);
        Assert.Equal(0.78125f, max.Y, 4);
    }

    /// <summary>
    /// The shares divide one side by the other, so a zero, negative or infinite side gives null
    /// instead of unusable anchors.
    /// </summary>
    [Theory]
    [InlineData(1080f, 0f)]
    [InlineData(0f, 1920f)]
    [InlineData(-5f, 100f)]
    [InlineData(float.PositiveInfinity, 100f)]
    public void AParentWithoutAreaHasNoAnchors(float width, float height) =>
        Assert.Null(RotatedNodeFillParent.AnchorsFor(new Vector2(width, height)));

    [Theory]
    [InlineData(540, 960)]      // the phone
    [InlineData(540, 1170)]     // the notch phone
    [InlineData(768, 1024)]     // the tablet
    [InlineData(1170, 540)]     // the notch phone in landscape
    public void TurnedNodesFillTheirParentAndTheCanvas(int width, int height)
    {
        using var scene = new ScreenAdaptationScene(width, height);
        var canvas = scene.ScreenCanvas("Canvas");
        var parent = ScreenAdaptationScene.Stretched(canvas.Rectangle, "Parent");
        // Trims the parent by 40 in width and 300 in height, so a node that followed the canvas
        // instead of its parent would fail.
        parent.OffsetMax = new Vector2(-40f, -300f);
        var node = parent.CreateChild("Turned node");
        // Size is measured along the node's own axes, so after a quarter turn the swapped size
        // covers the parent exactly.
        node.SceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        node.SceneObject.AddComponent<RotatedNodeFillParent>();
        var fitted = canvas.Rectangle.CreateChild("Turned viewer");
        fitted.SceneObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        fitted.SceneObject.AddComponent<RotationFitter>();
        scene.Host.Step();

        AssertNear(new Vector2(parent.Size.Y, parent.Size.X), node.Size);
        // Zero means the enlarged node is still centred on its parent.
        AssertNear(Vector2.Zero, node.AnchoredPosition);
        AssertNear(new Vector2(canvas.Rectangle.Size.Y, canvas.Rectangle.Size.X), fitted.Size);

        // The screen turns: both follow in the next layout pass.
        scene.SetScreen(height, width, orientation: width < height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        scene.Host.Step();
        AssertNear(new Vector2(parent.Size.Y, parent.Size.X), node.Size);
        AssertNear(new Vector2(canvas.Rectangle.Size.Y, canvas.Rectangle.Size.X), fitted.Size);
    }

    [Fact]
    public void ANodeWhoseParentHasNoHeightYetKeepsItsAnchorsAndFitsOnceItHasOne()
    {
        using var scene = new ScreenAdaptationScene(540, 960);
        var canvas = scene.ScreenCanvas("Canvas");
        var parent = canvas.Rectangle.CreateChild("Collapsed");
        // A height of zero leaves no ratio to work with.
        parent.SizeDelta = new Vector2(400f, 0f);
        var node = parent.CreateChild("Turned node");
        node.SceneObject.AddComponent<RotatedNodeFillParent>();
        scene.Host.Step();
        // The anchors are still those of a new child, a single point in the centre.
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (node.AnchorMin, node.AnchorMax));
        Assert.True(float.IsFinite(node.Size.X) && float.IsFinite(node.Size.Y));

        parent.SizeDelta = new Vector2(400f, 300f);
        // Giving the parent a height is enough: the next step fits the node to 300 by 400. The
        // node is not rotated here, so the swap does not depend on its rotation.
        scene.Host.Step();
        AssertNear(new Vector2(300f, 400f), node.Size);
        Assert.Empty(scene.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheWatcherTellsOfARotationButNotOfAResolutionChangeAndSkipsDestroyedOwners()
    {
        using var scene = new ScreenAdaptationScene(540, 960);
        var heard = new List<string>();
        // The component serves merely as a listener's owner, whose destruction silences the
        // callback.
        var owner = scene.Host.CreateObject("Owner").AddComponent<SafeArea>();
        var gone = scene.Host.CreateObject("Gone").AddComponent<SafeArea>();
        ScreenWatcher.AddOrientationChangeListener(new ScreenListener(owner, () => heard.Add("orientation")));
        ScreenWatcher.AddOrientationChangeListener(new ScreenListener(gone, () => heard.Add("gone")));
        ScreenWatcher.AddResolutionChangeListener(new ScreenListener(owner, () => heard.Add("resolution")));
        Assert.NotNull(ScreenWatcher.Instance);
        // From here on "gone" must never appear in the list, although its listener was added.
        gone.SceneObject.Destroy();
        scene.Host.Step();

        // Width and height only trade places, which counts as a rotation; Resolution stays at 540
        // by 960.
        scene.SetScreen(960, 540, orientation: ScreenOrientation.LandscapeLeft);
        scene.Host.StepFrames(2);
        Assert.Equal(["orientation"], heard);
        Assert.Equal(new Vector2(540f, 960f), ScreenWatcher.Resolution);

        // Turns back and changes the size together, so both kinds of listener run, orientation
        // first.
        scene.SetScreen(768, 1024, orientation: ScreenOrientation.Portrait);
        scene.Host.StepFrames(2);
        Assert.Equal(["orientation", "orientation", "resolution"], heard);
        Assert.Equal(new Vector2(768f, 1024f), ScreenWatcher.Resolution);

        // The watcher survives scene loads; destroyed, it drops its listeners and the next add makes a new one.
        var watcher = ScreenWatcher.Instance!;
        Assert.True(watcher.SceneObject.SurvivesSceneLoads);
        watcher.SceneObject.Destroy();
        scene.Host.Step();
        Assert.Null(ScreenWatcher.Instance);
        ScreenWatcher.AddOrientationChangeListener(new ScreenListener(owner, () => heard.Add("again")));
        Assert.NotSame(watcher, ScreenWatcher.Instance);
        // Another pure rotation. The first "orientation" listener went with the old watcher, so
        // the three entries grow by just "again" to four.
        scene.SetScreen(1024, 768, orientation: ScreenOrientation.LandscapeLeft);
        scene.Host.StepFrames(2);
        Assert.Equal("again", heard[^1]);
        Assert.Equal(4, heard.Count);
    }

    /// <summary>
    /// Two decimals allow for rounding when anchors are turned back into sizes.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
