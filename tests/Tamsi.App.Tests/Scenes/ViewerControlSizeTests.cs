using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>
/// The full-screen viewers' close controls on each phone the desktop stands in for, held
/// upright and turned anticlockwise (the notch then lies at the left): large enough to touch,
/// as large turned as upright, and clear of the notch and the home bar.
/// </summary>
public sealed class ViewerControlSizeTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    /// <summary>Touch targets under this many pixels are hard to hit on a phone of 540 pixels' width.</summary>
    private const float SmallestTouchPixels = 40f;

    private static readonly string[] CloseControls = ["Gallery close button", "360 close button", "Video close button"];

    private readonly AppSceneHost _app;

    public ViewerControlSizeTests(LocalServiceFixture service)
    {
        _app = new AppSceneHost(service);
    }

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(540, 960, 36, 0)]     // phone
    [InlineData(540, 1170, 70, 34)]   // phone with a notch and a home bar
    [InlineData(480, 800, 0, 0)]      // small phone
    [InlineData(768, 1024, 24, 0)]    // tablet
    public void CloseControlsKeepTheirSizeWhenThePhoneTurnsAndStayClearOfTheNotch(int width, int height, int safeTop, int safeBottom)
    {
        _app.StartApp();
        // The 360 viewer's screen exists only while it is open.
        _app.Single<Ar360Viewer>().Container!.SetActive(true);

        var portraitSafe = new Rect(0, safeBottom, width, height - safeTop - safeBottom);
        var upright = Measure(width, height, ScreenOrientation.Portrait, portraitSafe);
        var landscapeSafe = new Rect(safeTop, 0, height - safeTop - safeBottom, width);
        var turned = Measure(height, width, ScreenOrientation.LandscapeLeft, landscapeSafe);

        foreach (var name in CloseControls)
        {
            Assert.True(upright[name].Width >= SmallestTouchPixels, $"{name} upright: {upright[name].Width} px");
            Assert.Equal(upright[name].Width, turned[name].Width, tolerance: 0.5f);
            Assert.Equal(upright[name].Height, turned[name].Height, tolerance: 0.5f);
        }
    }

    /// <summary>Puts the screen in the given state, lays it out and returns each close control's pixel rectangle, checked to lie in the safe area.</summary>
    private Dictionary<string, Rect> Measure(int width, int height, ScreenOrientation orientation, Rect safe)
    {
        _app.Input.QueueScreen(width, height, orientation, safe);
        _app.Host.StepFrames(2);
        var sizes = new Dictionary<string, Rect>();
        foreach (var name in CloseControls)
        {
            var rectangle = _app.Named(name).FindComponent<UiRectangle>()!;
            var min = rectangle.LocalToScreenPoint(rectangle.Rect.Min);
            var max = rectangle.LocalToScreenPoint(rectangle.Rect.Max);
            var pixels = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            Assert.True(pixels.XMin >= safe.XMin - 0.5f && pixels.XMax <= safe.XMax + 0.5f && pixels.YMin >= safe.YMin - 0.5f && pixels.YMax <= safe.YMax + 0.5f,
                $"{name} at {pixels} lies outside the safe area {safe} ({orientation})");
            sizes[name] = pixels;
        }

        return sizes;
    }
}
