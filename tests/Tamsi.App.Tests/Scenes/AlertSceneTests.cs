/*
 * Runs the whole app in an AppSceneHost and checks how alerts, the info screen and the scanning
 * view share the display. Tests provoke alerts through failed lookups and a lost network, or call
 * AlertScreen.ShowAlert directly, then step time and tap controls as a reader would. The Header's
 * alpha stands for the scanning view: 1 when it is shown, 0 while an overlay hides it. The waits
 * of 0.35 s let a fade finish before exact alpha values are compared. The local service is shared
 * by the class, while each test case gets its own app.
 */
using Tamsi.App.Shell;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>
/// Alerts in the main scene as a reader meets them: one after another, over other overlays,
/// and always closable with their OK control.
/// </summary>
public sealed class AlertSceneTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    private readonly AppSceneHost _app;

    public AlertSceneTests(LocalServiceFixture service)
    {
        _app = new AppSceneHost(service);
    }

    public void Dispose() => _app.Dispose();

    private FadeGroup Header => _app.Named("Header").FindComponent<FadeGroup>()!;

    [Fact]
    public void AnAlertShownWhileTheLastOneFadesOutIsClosableAndSoIsTheNext()
    {
        _app.StartAppAndCloseInfo();
        _app.Ar.AimAtPage(_app.Page(7));
        _app.Host.StepUntil(() => _app.Alerts.Count == 1, because: "the page lookup fails");
        _app.Host.StepFor(0.35);
        _app.Tap(_app.Named("OK button"));

        // While "Error" fades out, the phone loses its network and another page is aimed at.
        _app.SetNetwork(false);
        _app.Ar.AimAtPage(_app.Page(2));
        // The frame limit makes the second alert arrive while the first is still fading. The count
        // does not say which alert is up; the title compared below does.
        _app.Host.StepUntil(() => _app.Alerts.Count == 1, maxFrames: 10, because: "the cloud query fails for want of a network");
        Assert.True(_app.AlertFadeGroup.Alpha > 0f, "the error alert was still fading out");
        _app.Host.StepFor(0.35);

        Assert.Equal([("Sorry!", "No network available. Please check your internet connection and try again")], _app.Alerts);
        // The end of the first alert's fade-out must not switch off the second, so alpha and both
        // input flags are checked after the time a fade needs.
        Assert.Equal((1f, true, true), (_app.AlertFadeGroup.Alpha, _app.AlertFadeGroup.Interactable, _app.AlertFadeGroup.BlocksInput));
        Assert.Equal(0f, Header.Alpha);
        CloseWithOk();

        // The next alert is shown, not dropped, and closes too.
        AlertScreen.ShowAlert("Error", "again");
        _app.Host.StepFor(0.35);
        Assert.Equal([("Error", "again")], _app.Alerts);
        CloseWithOk();
        Assert.DoesNotContain(_app.Log.Entries, e => e.Message.Contains("already visible", StringComparison.Ordinal));
    }

    [Fact]
    public void AStartWithoutNetworkAlertsOverTheInfoScreenOnceAndPagesAreRecognisedWhenTheNetworkComesBack()
    {
        _app.SetNetwork(false);
        _app.StartApp();
        _app.Host.StepUntil(() => _app.Alerts.Count == 1, because: "cloud recognition cannot start");
        _app.Host.StepFor(0.35);
        // StartApp, unlike StartAppAndCloseInfo, leaves the info screen open, so the alert has
        // something to lie over.
        Assert.Equal(1f, _app.InfoFadeGroup.Alpha);

        // The alert lies over the info screen: its OK takes the tap, and the info screen,
        // still open, keeps the scanning view hidden.
        _app.Tap(_app.Named("OK button"));
        _app.Host.StepFor(0.35);
        Assert.Empty(_app.Alerts);
        Assert.Equal(1f, _app.InfoFadeGroup.Alpha);
        Assert.Equal(0f, Header.Alpha);
        _app.Tap(_app.Named("Close button"));
        _app.Host.StepFor(0.35);
        Assert.Equal(1f, Header.Alpha);

        // The start is tried again without a second alert, and succeeds once the network is back.
        _app.Host.StepFor(20);
        Assert.Empty(_app.Alerts);
        _app.SetNetwork(true);
        _app.Ar.AimAtPage(_app.Page(1));
        _app.Host.StepUntil(() => _app.Links.Count == 1, because: "the page is recognised");
        Assert.Empty(_app.Alerts);
        // Retries during the 20 s must not repeat the console line either.
        Assert.Equal(1, _app.DebugLines.Count(l => l == "Cloud Reco init error INIT_ERROR_NO_NETWORK_CONNECTION"));
    }

    [Fact]
    public void ClosingTheInfoScreenUnderAnAlertLeavesTheScanningViewHidden()
    {
        _app.StartApp();
        _app.Host.StepFor(0.35);
        AlertScreen.ShowAlert("Error", "over the info screen");
        _app.Host.StepFor(0.35);

        // Called directly because the alert covers the screen and would take a tap on the close
        // control.
        _app.Info.HideInfo();
        _app.Host.StepFor(0.35);
        Assert.Equal(0f, Header.Alpha);
        Assert.Equal([("Error", "over the info screen")], _app.Alerts);

        // With the info screen already gone, closing the alert must bring the header back, which
        // CloseWithOk checks.
        CloseWithOk();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void ACardWithAVeryLongTextStaysOnTheScreenCutShortAndClosesWithOk(int width, int height)
    {
        // Replaces the screen queued by the host's constructor, before the app starts. For 360 ×
        // 640 the usable top edge is 640 - 36 = 604.
        _app.Input.QueueScreen(width, height, Platform.Input.ScreenOrientation.Portrait, new Platform.Engine.Rect(0, 0, width, height - AppSceneHost.NotchHeight));
        _app.StartAppAndCloseInfo();
        // Sixty sentences of 49 characters joined by 59 spaces make 2999 characters, far more than
        // the card can hold.
        var text = string.Join(" ", Enumerable.Repeat("The gateway could not reach the upstream service.", 60));

        AlertScreen.ShowAlert("Error", text);
        _app.Host.StepFor(0.35);

        var card = _app.Named("Card").FindComponent<UiRectangle>()!;
        var (bottom, top) = (card.LocalToScreenPoint(card.Rect.Min).Y, card.LocalToScreenPoint(card.Rect.Max).Y);
        Assert.True(bottom >= 0f && top <= height - AppSceneHost.NotchHeight, $"the card spans {bottom} to {top} of {height}");
        var description = _app.Alert.Description!.Text;
        Assert.EndsWith("…", description, StringComparison.Ordinal);
        // Without its final ellipsis, the shown text must be an unaltered beginning of the full
        // text.
        Assert.StartsWith(description[..^1], text, StringComparison.Ordinal);
        var ok = AppSceneHost.ScreenCentre(_app.Named("OK button"));
        // The control has to lie within the card's height, or long text would have pushed it out
        // of reach.
        Assert.InRange(ok.Y, bottom, top);
        CloseWithOk();

        // A short text is shown whole.
        AlertScreen.ShowAlert("Error", "Page 7 of publication 12 was not found");
        _app.Host.StepFor(0.35);
        Assert.Equal([("Error", "Page 7 of publication 12 was not found")], _app.Alerts);
    }

    /// <summary>
    /// Taps the real control, so it also proves that the alert receives input. Use it only when no
    /// other overlay is open: it expects the header to be visible again afterwards.
    /// </summary>
    private void CloseWithOk()
    {
        _app.Tap(_app.Named("OK button"));
        _app.Host.StepFor(0.35);
        Assert.Empty(_app.Alerts);
        Assert.Equal((0f, false), (_app.AlertFadeGroup.Alpha, _app.AlertFadeGroup.BlocksInput));
        Assert.Equal(1f, Header.Alpha);
    }
}
