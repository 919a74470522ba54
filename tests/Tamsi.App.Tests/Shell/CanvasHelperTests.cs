/*
 * Checks how CanvasHelper fits canvases to the screen, first the anchor arithmetic alone and then
 * live scenes whose size, safe area and orientation change between steps. Scene tests give a
 * canvas a helper and usually a stretched child named SafeAreaChildName, step the host and measure
 * that child in screen pixels. The helper list, the landscape flag and the orientation event are
 * static and shared by all helpers, so each test disposes its scene and the one that subscribes
 * also unsubscribes.
 */
using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Shell;

public sealed class CanvasHelperTests
{
    /// <summary>
    /// The anchors are the safe area's edges divided by the screen height: 924 / 960 = 0.9625, and
    /// for the second row 34 / 1170 = 0.02906 and (34 + 1066) / 1170 = 0.94017.
    /// </summary>
    [Theory]
    [InlineData(960f, 0f, 924f, 0f, 0.9625f)]                // the default phone: a 36-pixel notch
    [InlineData(1170f, 34f, 1066f, 0.0290598f, 0.9401709f)]  // a notch of 70 pixels and a home bar of 34
    [InlineData(960f, 0f, 0f, 0f, 1f)]                       // no safe area reported: the whole screen
    public void TheSafeAreaChildSitsOnTheSafeAreasShareOfTheScreen(float screenHeight, float safeBottom, float safeHeight, float minY, float maxY)
    {
        // A height of zero also makes the width zero, so the third row passes an empty rectangle,
        // which yields anchors from 0 to 1.
        var (min, max) = CanvasHelper.SafeAreaAnchors(new Rect(0f, safeBottom, safeHeight > 0f ? 540f : 0f, safeHeight), new Vector2(540f, screenHeight));

        Assert.Equal((0f, 1f), (min.X, max.X));
        Assert.Equal(minY, min.Y, 4);
        Assert.Equal(maxY, max.Y, 4);
    }

    [Fact]
    public void EveryCanvasGetsTheSharedReferenceResolutionAndItsSafeAreaChildCoversTheSafeArea()
    {
        using var scene = new ScreenAdaptationScene(540, 1170, new Rect(0, 34, 540, 1066));
        var canvas = scene.ScreenCanvas("Canvas");
        // Set to something other than the default, so the assertion after the step passes only if
        // the helper has overwritten it.
        canvas.SceneObject.FindComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1080f, 1920f);
        var safe = ScreenAdaptationScene.Stretched(canvas.Rectangle, CanvasHelper.SafeAreaChildName);
        var other = ScreenAdaptationScene.Stretched(canvas.Rectangle, "Other");
        canvas.SceneObject.AddComponent<CanvasHelper>();
        scene.Host.Step();

        Assert.Equal(CanvasHelper.DefaultReferenceResolution, canvas.SceneObject.FindComponent<CanvasScaler>()!.ReferenceResolution);
        AssertNear(new Rect(0, 34, 540, 1066), ScreenAdaptationScene.OnScreen(safe));
        // A sibling with another name keeps its full stretch: the child is picked by name.
        Assert.Equal((Vector2.Zero, Vector2.One), (other.AnchorMin, other.AnchorMax));
        Assert.True(scene.Log.Contains(LogLevel.Information, "ApplySafeArea:"));

        // Reaches the scaler at once, without a step, and logs the value it replaces.
        CanvasHelper.SetAllReferenceResolutions(new Vector2(1024f, 1024f));
        Assert.Equal(new Vector2(1024f, 1024f), canvas.SceneObject.FindComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.True(scene.Log.Contains(LogLevel.Information, "Reference resolution changed from (2048.0, 2048.0) to (1024.0, 1024.0)"));
    }

    [Fact]
    public void TurnedToLandscapeTheSafeAreaChildLeavesTheNotchAtTheSideAndComesBack()
    {
        using var scene = new ScreenAdaptationScene(540, 1170, new Rect(0, 34, 540, 1066));
        var canvas = scene.ScreenCanvas("Canvas", new CanvasHelper());
        var safe = ScreenAdaptationScene.Stretched(canvas.Rectangle, CanvasHelper.SafeAreaChildName);
        var orientationEvents = 0;
        // Kept in a variable so that the same delegate can be removed at the end; the event is
        // static and would otherwise hold on to it.
        Action counter = () => orientationEvents++;
        CanvasHelper.OnOrientationChange += counter;
        scene.Host.Step();

        // Turned anticlockwise: the notch on the left, the home bar on the right.
        scene.SetScreen(1170, 540, new Rect(70, 0, 1066, 540), ScreenOrientation.LandscapeLeft);
        scene.Host.StepFrames(2);
        AssertNear(new Rect(70, 0, 1066, 540), ScreenAdaptationScene.OnScreen(safe));
        Assert.True(CanvasHelper.IsLandscape);
        // One event for the turn, although two frames have passed since the change.
        Assert.Equal(1, orientationEvents);
        Assert.True(scene.Log.Contains(LogLevel.Information, "Orientation changed from Portrait to LandscapeLeft"));

        // Turned the other way the safe area keeps its size but changes sides.
        scene.SetScreen(1170, 540, new Rect(34, 0, 1066, 540), ScreenOrientation.LandscapeRight);
        // The margins swap: 70 on the left and 1170 - 70 - 1066 = 34 on the right become 34 and
        // 70. With width and height unchanged, only the x position tells the two apart.
        scene.Host.StepFrames(2);
        AssertNear(new Rect(34, 0, 1066, 540), ScreenAdaptationScene.OnScreen(safe));

        scene.SetScreen(540, 1170, new Rect(0, 34, 540, 1066));
        scene.Host.StepFrames(2);
        AssertNear(new Rect(0, 34, 540, 1066), ScreenAdaptationScene.OnScreen(safe));
        Assert.False(CanvasHelper.IsLandscape);
        CanvasHelper.OnOrientationChange -= counter;
    }

    [Fact]
    public void OnlyTheFirstHelperPollsAndTheNextTakesOverWhenItIsDestroyed()
    {
        using var scene = new ScreenAdaptationScene(540, 960, new Rect(0, 0, 540, 924));
        var first = scene.ScreenCanvas("First", new CanvasHelper());
        var firstSafe = ScreenAdaptationScene.Stretched(first.Rectangle, CanvasHelper.SafeAreaChildName);
        var second = scene.ScreenCanvas("Second", new CanvasHelper());
        var secondSafe = ScreenAdaptationScene.Stretched(second.Rectangle, CanvasHelper.SafeAreaChildName);
        scene.Host.Step();
        Assert.Equal(2, CanvasHelper.Helpers.Count);

        // Size and orientation stay the same, so the safe area alone has to trigger the update.
        scene.SetScreen(540, 960, new Rect(0, 0, 540, 900));
        scene.Host.StepFrames(2);
        // One message for two helpers shows that a single one polls, while the next two assertions
        // show that both canvases are adapted.
        Assert.Single(scene.Log.Messages(LogLevel.Information), m => m.StartsWith("Safe Area changed", StringComparison.Ordinal));
        AssertNear(new Rect(0, 0, 540, 900), ScreenAdaptationScene.OnScreen(firstSafe));
        AssertNear(new Rect(0, 0, 540, 900), ScreenAdaptationScene.OnScreen(secondSafe));

        first.SceneObject.Destroy();
        scene.Host.Step();
        // Destruction takes the first helper off the shared list and leaves the second as its only
        // entry.
        Assert.Same(second.SceneObject.FindComponent<CanvasHelper>(), Assert.Single(CanvasHelper.Helpers));
        scene.SetScreen(540, 960, new Rect(0, 0, 540, 880));
        scene.Host.StepFrames(2);
        // The second helper must be polling by now, or the change to 880 would go unnoticed.
        AssertNear(new Rect(0, 0, 540, 880), ScreenAdaptationScene.OnScreen(secondSafe));
        Assert.Equal(secondSafe.Size, CanvasHelper.SafeAreaSize());
    }

    [Fact]
    public void ACanvasWithoutASafeAreaChildChangesNoAnchorsAndANewEngineStartsAfresh()
    {
        // The block disposes the first engine before the next one is built, which is what the
        // check of the static helper list at the end depends on.
        using (var scene = new ScreenAdaptationScene(540, 960))
        {
            var canvas = scene.ScreenCanvas("Canvas", new CanvasHelper());
            var child = ScreenAdaptationScene.Stretched(canvas.Rectangle, "Panel");
            scene.Host.Step();
            Assert.Equal((Vector2.Zero, Vector2.One), (child.AnchorMin, child.AnchorMax));
            // Without a safe area child the size of the canvas itself is returned.
            Assert.Equal(canvas.Rectangle.Size, CanvasHelper.SafeAreaSize());
        }

        using var next = new ScreenAdaptationScene(480, 800);
        next.ScreenCanvas("Canvas", new CanvasHelper());
        Assert.Single(CanvasHelper.Helpers);
    }

    /// <summary>
    /// Compares to one decimal, because positions pass through anchor fractions and scaling before
    /// they are pixels again.
    /// </summary>
    private static void AssertNear(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 1);
        Assert.Equal(expected.Y, actual.Y, 1);
        Assert.Equal(expected.Width, actual.Width, 1);
        Assert.Equal(expected.Height, actual.Height, 1);
    }
}
