/*
 * Exercises two gestures on the header, one counted in taps and one timed, each checked just short
 * of its threshold and again once past it. The constructor starts the app and closes the info
 * screen, so both tests begin with the header in reach.
 */
using Tamsi.App.Diagnostics;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>The hidden controls of the header: ten taps on the logo reveal the debug console, holding the name switches on demo mode.</summary>
public sealed class HiddenControlsSceneTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    private readonly AppSceneHost _app;

    public HiddenControlsSceneTests(LocalServiceFixture service)
    {
        _app = new AppSceneHost(service);
        _app.StartAppAndCloseInfo();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TenTapsOnTheLogoRevealTheConsoleAndItsPingDisplay()
    {
        var console = _app.Console.SceneObject.FindComponent<FadeGroup>()!;
        var ping = _app.Single<PingTesterText>();
        Assert.Equal(0f, console.Alpha);

        // Nine taps must change nothing, which pins the threshold at exactly ten.
        for (var i = 0; i < 9; i++)
            _app.Tap(_app.Named("Logo"));
        Assert.Equal(0f, console.Alpha);
        _app.Tap(_app.Named("Logo"));

        Assert.Equal(1f, console.Alpha);
        Assert.True(ping.SceneObject.ActiveInHierarchy);
        Assert.Equal("Debug mode activated", _app.DebugLines[^1]);
        // The revealed console lets touches through to the page behind it.
        Assert.Null(Platform.Ui.UiSystem.Of(_app.Engine).Raycast(AppSceneHost.ScreenCentre(_app.Console.SceneObject)));

        // The text ends in "ms" only once a ping has been answered, so this waits for the
        // service's reply rather than for a fixed time.
        _app.Host.StepUntil(() => ping.SceneObject.FindComponent<TextLabel>()!.Text.EndsWith("ms", StringComparison.Ordinal), because: "the first ping returns");
        Assert.Matches(@"^Ping: \d+ms$", ping.SceneObject.FindComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void HoldingTheAppsNameForFiveSecondsSwitchesOnDemoMode()
    {
        var title = AppSceneHost.ScreenCentre(_app.Single<DebugViewActivator>().SceneObject);
        _app.Input.QueueTouchDown(0, title);
        // The finger stays down across both waits: 4.9 seconds is too short, and 0.2 more makes
        // 5.1, past the five-second mark.
        _app.Host.StepFor(4.9);
        Assert.Empty(_app.Alerts);

        _app.Host.StepFor(0.2);
        _app.Input.QueueTouchUp(0, title);
        _app.Host.Step();

        Assert.Equal([("Demo", "Demo mode has been enabled")], _app.Alerts);
        // The fallback is 0, so reading 1 shows that the preference was really stored.
        Assert.Equal(1, _app.Preferences.Get(DebugViewActivator.DemoViewKey, 0));
    }
}
