/*
 * Checks that UI elements keep clear of the unsafe strip at the top of a portrait phone screen,
 * first in the bare margin calculation and then on live components. The scene tests build a canvas
 * scaled by height against a 2048-unit reference, add a component to an element and step frames,
 * because positions and sizes are checked only after a frame has run. Turning to landscape must
 * take the margin away again, so those tests queue a second screen and compare with the starting
 * values.
 */
using System.Numerics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Shell;

public sealed class SafeAreaTests
{
    // A phone 2436 pixels high with a safe area 2340 high, the 96 unsafe pixels split evenly.
    private const int Width = 1125;
    private const int Height = 2436;
    /// <summary>
    /// The safe area runs from 48 to 48 + 2340 = 2388 pixels above the bottom edge, which leaves
    /// 2436 - 2388 = 48 unsafe pixels at the top.
    /// </summary>
    private static readonly Rect Safe = new(0, 48, Width, 2340);
    /// <summary>
    /// The 48 unsafe pixels in canvas units: the canvas maps 2436 pixels to 2048 units, so the
    /// margin is about 40.35.
    /// </summary>
    private const float Margin = 2048f / 2436f * 48f;

    /// <summary>
    /// The expected value is (screen height - safe top) * reference height / screen height, for
    /// example (1170 - 1100) * 2048 / 1170 = 122.53. It is zero in the other orientations listed,
    /// even with the first row's numbers, and when the difference is negative, as in 960 - 1200.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 2436f, 2388f, 2048f, 40.3547f)]       // notch and home bar alike: half of all unsafe height
    [InlineData(ScreenOrientation.Portrait, 1170f, 1100f, 2048f, 122.5299f)]      // a 70-pixel notch over a 34-pixel home bar: the notch's height
    [InlineData(ScreenOrientation.Portrait, 960f, 960f, 2048f, 0f)]               // no notch
    [InlineData(ScreenOrientation.LandscapeLeft, 1170f, 1170f, 2048f, 0f)]        // landscape: the notch is at a side
    [InlineData(ScreenOrientation.PortraitUpsideDown, 2436f, 2388f, 2048f, 0f)]
    [InlineData(ScreenOrientation.Portrait, 960f, 1200f, 2048f, 0f)]              // a safe area reported above the screen: no negative margin
    public void TopMarginIsTheUnsafeHeightAtTheTopInReferenceUnits(ScreenOrientation orientation, float screenHeight, float safeTop, float referenceHeight, float expected) =>
        Assert.Equal(expected, SafeMargin.Top(orientation, screenHeight, safeTop, referenceHeight), 3);

    [Fact]
    public void OffsetModeMovesTheElementDownFromWhereItStartedAndBackInLandscape()
    {
        using var scene = new ScreenAdaptationScene(Width, Height, Safe);
        var canvas = scene.ScreenCanvas("Canvas");
        var element = ScreenAdaptationScene.TopRow(canvas.Rectangle, "Close button", 200f);
        element.AnchoredPosition = new Vector2(12f, -30f);
        element.SceneObject.AddComponent<SafeArea>();
        scene.Host.Step();

        // The margin is added to the element's own offset, not put in its place: -30 - 40.35 gives
        // about -70.35, and X stays as it was.
        Assert.Equal(new Vector2(12f, -30f - Margin), element.AnchoredPosition);

        scene.SetScreen(Height, Width, new Rect(48, 0, 2340, Width), ScreenOrientation.LandscapeLeft);
        // The new screen is only queued, so frames must run before the element can follow it.
        scene.Host.StepFrames(2);
        Assert.Equal(new Vector2(12f, -30f), element.AnchoredPosition);
        Assert.True(scene.Log.Contains(LogLevel.Information, ScreenWatcher.OrientationChangedLine));

        scene.SetScreen(Width, Height, Safe);
        scene.Host.StepFrames(2);
        // Coming back to portrait must give one margin again; a component that built on its last
        // position instead of the starting one would drift with each turn.
        Assert.Equal(-30f - Margin, element.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void StretchModeMovesOnlyTheTopEdge()
    {
        using var scene = new ScreenAdaptationScene(Width, Height, Safe);
        var canvas = scene.ScreenCanvas("Canvas");
        var panel = ScreenAdaptationScene.Stretched(canvas.Rectangle, "Panel");
        panel.SceneObject.AddComponent(new SafeArea { Scale = true, TopDistance = 20f });
        scene.Host.Step();

        // The distance set on the component and the margin add up, both in canvas units: -20 -
        // 40.35 is about -60.35.
        Assert.Equal(-20f - Margin, panel.OffsetMax.Y, 3);
        Assert.Equal(0f, panel.OffsetMin.Y);
    }

    [Fact]
    public void AnElementMovedUnderAnotherParentReappliesItsMarginNextFrame()
    {
        using var scene = new ScreenAdaptationScene(Width, Height, Safe);
        var tall = scene.ScreenCanvas("Tall");
        var element = ScreenAdaptationScene.TopRow(tall.Rectangle, "Element", 100f);
        element.SceneObject.AddComponent<SafeArea>();
        scene.Host.Step();

        // A canvas against a reference twice as high: twice the units for the same pixels.
        var other = scene.ScreenCanvas("Other");
        // The canvas matches height only, so 4096 units over 2436 pixels turn the same 48 pixels
        // into about 80.71 units, twice the margin.
        other.SceneObject.FindComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(4096f, 4096f);
        element.SceneObject.SetParent(other.SceneObject, keepWorldPose: false);
        // A single frame is allowed here, so the change of parent must be noticed without any
        // change of the screen.
        scene.Host.Step();

        Assert.Equal(-2f * Margin, element.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void TheHeaderGrowsByTheMarginAndShrinksBackInLandscape()
    {
        using var scene = new ScreenAdaptationScene(Width, Height, Safe);
        var canvas = scene.ScreenCanvas("Canvas");
        var header = ScreenAdaptationScene.TopRow(canvas.Rectangle, "Header", 156f);
        header.SceneObject.AddComponent<SafeAreaHeader>();
        scene.Host.Step();
        Assert.Equal(156f + Margin, header.SizeDelta.Y, 3);

        scene.SetScreen(Height, Width, new Rect(48, 0, 2340, Width), ScreenOrientation.LandscapeLeft);
        scene.Host.StepFrames(2);
        Assert.Equal(156f, header.SizeDelta.Y);
    }

    [Fact]
    public void WithoutARectangleOrAScalerNothingHappens()
    {
        using var scene = new ScreenAdaptationScene(Width, Height, Safe);
        // This object is given no canvas or UI rectangle, so the component has nothing to move.
        scene.Host.CreateObject("Bare").AddComponent<SafeArea>();
        // A canvas without a scaler offers no reference height to convert pixels with, so the
        // header must keep its 156 units.
        var unscaled = scene.Host.CreateObject("Unscaled").AddComponent<Canvas>();
        var header = ScreenAdaptationScene.TopRow(unscaled.Rectangle, "Header", 156f);
        header.SceneObject.AddComponent<SafeAreaHeader>();
        scene.Host.StepFrames(2);

        Assert.Equal(156f, header.SizeDelta.Y);
        Assert.Empty(scene.Log.Messages(LogLevel.Error));
    }
}
