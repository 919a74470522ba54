using System.Numerics;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>
/// The layout pass that skips untouched canvases gives the same rectangles as one that lays
/// out every canvas every frame, over a reader's run through the real scenes; and a screen
/// in which nothing changes lays nothing out.
/// </summary>
[Collection(WallClockCollection.Name)]
public sealed class LayoutTrackingSceneTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    private readonly AppSceneHost _tracked;
    private readonly AppSceneHost _full;

    public LayoutTrackingSceneTests(LocalServiceFixture service)
    {
        _tracked = new AppSceneHost(service);
        _full = new AppSceneHost(service);
        UiSystem.Of(_full.Engine).LaysOutEveryCanvas = true;
    }

    public void Dispose()
    {
        _tracked.Dispose();
        _full.Dispose();
    }

    [Fact]
    public void SkippingUntouchedCanvasesLaysOutWhatAFullPassLaysOut()
    {
        Step(frames: 150);
        Both(app => app.Tap(app.Named("Close button")));
        Step(frames: 30);
        foreach (var page in new[] { 1, 2, 3 })
        {
            Both(app => app.Ar.AimAtPage(app.Page(page)));
            Step(frames: 90);
        }

        // The console's lines arrive while it is hidden; ten taps reveal it.
        for (var i = 0; i < 10; i++)
            Both(app => app.Tap(app.Named("Logo")));
        Step(frames: 30);
        Both(app => app.LookAway());
        Step(frames: 40);
        Both(app => app.Input.QueueScreen(960, 540, ScreenOrientation.LandscapeLeft, new Rect(0, 0, 960, 540)));
        Step(frames: 30);
        Both(app => app.Input.QueueScreen(AppSceneHost.ScreenWidth, AppSceneHost.ScreenHeight, ScreenOrientation.Portrait, AppSceneHost.SafeArea));
        Both(app => app.Ar.AimAtPage(app.Page(1)));
        Step(frames: 60);
    }

    [Fact]
    public void ASteadyScreenWithAPageTrackedLaysOutNoCanvas()
    {
        _tracked.StartAppAndCloseInfo();
        _tracked.Ar.AimAtPage(_tracked.Page(1));
        _tracked.Host.StepFor(3);

        var ui = UiSystem.Of(_tracked.Engine);
        var laidOut = new List<int>();
        _tracked.Host.StepFor(1, eachFrame: () => laidOut.Add(ui.CanvasesLaidOut));

        Assert.All(laidOut, count => Assert.Equal(0, count));
    }

    private void Both(Action<AppSceneHost> action)
    {
        action(_tracked);
        action(_full);
    }

    /// <summary>Steps both apps frame by frame and compares every rectangle after each frame.</summary>
    private void Step(int frames)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            StepSettled(_tracked);
            StepSettled(_full);
            Assert.Equal(Rectangles(_full), Rectangles(_tracked));
        }
    }

    // A host waits before a frame only until the first answer in flight arrives; with two
    // answers out, the second may land a frame earlier in one app than in the other. The two
    // apps are compared frame by frame, so each frame starts with all their work landed.
    private static void StepSettled(AppSceneHost app)
    {
        var queue = app.Engine.MainThread;
        Assert.True(SpinWait.SpinUntil(() => queue.PendingOperations == 0, TimeSpan.FromSeconds(30)), "the app's work in flight lands");
        app.Host.Step();
    }

    private static List<(string Name, Rect Rect, Vector3 Position)> Rectangles(AppSceneHost app) =>
        app.Engine.FindInScene<UiRectangle>(includeInactive: true)
            .Select(r => (r.SceneObject.Name, r.Rect, r.Transform.LocalPosition))
            .ToList();
}
