/*
 * Reveals the debug console on several screen shapes and checks that the viewfinder's corners and
 * the distance hint make room for it. Each case starts its own app, measures controls with
 * ScreenRect and compares them with Overlaps, before and after VeskarDebugger.SetVisible.
 */
using Tamsi.App.Diagnostics;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>The revealed debug console hides nothing the reader needs: the viewfinder's frame and distance hint move up out of its way.</summary>
public sealed class DebugConsoleLayoutSceneTests(LocalServiceFixture service) : IClassFixture<LocalServiceFixture>
{
    private static readonly string[] s_clearOfConsole = ["Distance hint", "Top left", "Top right", "Bottom left", "Bottom right"];

    [Theory]
    // The desktop's device profiles: screen in pixels, then the notch and the home bar.
    [InlineData(540, 960, 36, 0)]
    [InlineData(540, 1170, 70, 34)]
    [InlineData(480, 800, 0, 0)]
    [InlineData(768, 1024, 24, 0)]
    public void TheRevealedConsoleCoversNeitherTheHintNorTheFrameCorners(int width, int height, int safeTop, int safeBottom)
    {
        using var app = new AppSceneHost(service);
        // Queued before the app starts, in place of the host's default screen. With 1170 high, 70
        // on top and 34 below, the safe area runs from y = 34 to 1136.
        app.Input.QueueScreen(width, height, ScreenOrientation.Portrait, new Rect(0, safeBottom, width, height - safeTop - safeBottom));
        app.StartAppAndCloseInfo();
        var console = app.Console.SceneObject;
        // Guards the test itself: at least one control must overlap the console's place
        // beforehand, or the later checks would pass without anything moving.
        Assert.Contains(s_clearOfConsole, name => Overlaps(ScreenRect(app.Named(name)), ScreenRect(console)));

        VeskarDebugger.SetVisible();
        // The layout is read only after frames have run, since the controls move in response to
        // the reveal.
        app.Host.StepFrames(2);

        var panel = ScreenRect(console);
        foreach (var name in s_clearOfConsole)
        {
            var rect = ScreenRect(app.Named(name));
            Assert.False(Overlaps(rect, panel), $"{name} at {rect} lies under the console at {panel}");
            Assert.True(rect.Y >= safeBottom && rect.YMax <= height - safeTop, $"{name} at {rect} is on the screen");
        }

        Assert.True(ScreenRect(app.Named("Bottom left")).Y > ScreenRect(app.Named("Distance hint")).YMax, "the frame stays above the hint");
        // Allows one pixel of overlap with the header.
        Assert.True(ScreenRect(app.Named("Top left")).YMax < ScreenRect(app.Named("Header")).Y + 1f, "the frame stays below the header");
    }

    /// <summary>A control's rectangle in screen pixels, origin bottom-left.</summary>
    private static Rect ScreenRect(Platform.Engine.SceneObject control)
    {
        var rectangle = control.FindComponent<UiRectangle>()!;
        var min = rectangle.LocalToScreenPoint(rectangle.Rect.Min);
        var max = rectangle.LocalToScreenPoint(rectangle.Rect.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Strict comparisons mean that touching edges do not overlap: a control starting at y = 100 is
    /// clear of a panel ending at 100.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
