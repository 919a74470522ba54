/*
 * Tests the alert overlay in a small `ShellScene` with a header and a scan area, which an alert
 * hides and `HideInfo` brings back. Alerts are raised through the static `AlertScreen.ShowAlert`,
 * which reaches the component registered as `Instance`. Two things are kept apart throughout:
 * `IsVisible`, which flips at once and decides whether a new alert is accepted, and the overlay's
 * alpha, which follows over about 0.3 s. Disposing the scene after each test matters because the
 * instance is static.
 */
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Shell;

public sealed class AlertScreenTests : IDisposable
{
    /// <summary>
    /// Logged as a warning both when an alert is already up and when there is no alert screen at
    /// all.
    /// </summary>
    private const string DroppedLine = "Trying to show dialog is already visible";

    private readonly ShellScene _scene = new();
    private readonly FadeGroup _header;
    private readonly FadeGroup _scanArea;
    private readonly FadeGroup _overlay;
    private readonly AlertScreen _alert;

    public AlertScreenTests()
    {
        _header = _scene.Panel("Header");
        _scanArea = _scene.Panel("Scan area");
        _overlay = _scene.Panel("Alert");
        var rect = _overlay.SceneObject.FindComponent<UiRectangle>()!;
        _alert = _overlay.SceneObject.AddComponent(new AlertScreen
        {
            HeaderFadeGroup = _header,
            ScanAreaFadeGroup = _scanArea,
            Title = ShellScene.Label(rect, "Title"),
            Description = ShellScene.Label(rect, "Description"),
        });
        // One frame lets the new component start up before a test looks at it.
        _scene.Host.Step();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AlertStartsHiddenAndPassesInputThrough()
    {
        Assert.Equal((0f, false, false), (_overlay.Alpha, _overlay.Interactable, _overlay.BlocksInput));
        Assert.False(_alert.IsVisible);
        Assert.Same(_alert, AlertScreen.Instance);
    }

    [Fact]
    public void ASecondAlertScreenIsAConfigurationErrorAndTheFirstKeepsShowingAlerts()
    {
        var second = _scene.Panel("Second alert");
        // The second screen gets a title of its own, so an alert that went to the wrong one would
        // leave the first title unchanged.
        second.SceneObject.AddComponent(new AlertScreen { Title = ShellScene.Label(second.SceneObject.FindComponent<UiRectangle>()!, "Title") });

        AlertScreen.ShowAlert("Sorry!", "No network");

        Assert.Contains(_scene.Log.Entries, e => e.Exception?.Message == "More than one AlertScreen in scene");
        Assert.Same(_alert, AlertScreen.Instance);
        Assert.Equal("Sorry!", _alert.Title!.Text);
    }

    [Fact]
    public void ShowAlertSetsTheTextsHidesHeaderAndScanAreaAtOnceAndFadesIn()
    {
        AlertScreen.ShowAlert("Sorry!", "No network");

        Assert.Equal(("Sorry!", "No network"), (_alert.Title!.Text, _alert.Description!.Text));
        // No frame has run since the call, so header and scan area are hidden directly, without a
        // fade.
        Assert.Equal((0f, 0f), (_header.Alpha, _scanArea.Alpha));
        Assert.False(_header.BlocksInput || _scanArea.BlocksInput);
        Assert.True(_alert.IsVisible);
        // `IsVisible` is already true while the overlay is still at alpha 0, and its controls
        // don't react until the fade is over.
        Assert.Equal((0f, false), (_overlay.Alpha, _overlay.Interactable));

        // Half of the 0.3 s fade gives alpha 0.5; another 0.2 s makes 0.35 s in all, just past the
        // end.
        _scene.Host.StepFor(0.15);
        Assert.Equal(0.5f, _overlay.Alpha, 2);
        _scene.Host.StepFor(0.2);
        Assert.Equal((1f, true, true), (_overlay.Alpha, _overlay.Interactable, _overlay.BlocksInput));
    }

    [Fact]
    public void ListenersHearEveryAlertShownButNotTheDroppedOnes()
    {
        var heard = new List<(string, string)>();
        Action<string, string> listener = (title, description) => heard.Add((title, description));
        // The event is static and outlives the scene, so the listener is taken off in `finally`;
        // otherwise it would go on hearing alerts of later tests.
        AlertScreen.AlertShown += listener;
        try
        {
            AlertScreen.ShowAlert("Error", "first");
            AlertScreen.ShowAlert("Error", "dropped");
            // No frame is stepped between hiding and the next alert: the screen is free again as
            // soon as `HideInfo` returns.
            _alert.HideInfo();
            AlertScreen.ShowAlert("Sorry!", "second");
        }
        finally
        {
            AlertScreen.AlertShown -= listener;
        }

        Assert.Equal([("Error", "first"), ("Sorry!", "second")], heard);
    }

    [Fact]
    public void AnAlertWhileOneIsShownIsDroppedUntilHideInfoEvenDuringTheFadeOut()
    {
        AlertScreen.ShowAlert("Error", "first");
        _scene.Host.StepFor(0.5);

        AlertScreen.ShowAlert("Error", "second");
        Assert.Equal("first", _alert.Description!.Text);
        Assert.Single(_scene.Log.Messages(LogLevel.Warning), DroppedLine);

        _alert.HideInfo();
        // Header and scan area are back at once, while the overlay takes its time to fade.
        Assert.Equal((1f, 1f), (_header.Alpha, _scanArea.Alpha));
        _scene.Host.StepFor(0.1);
        Assert.True(_overlay.Alpha < 1f);

        // Right after HideInfo a new alert shows, while the fade out still runs.
        AlertScreen.ShowAlert("Error", "third");
        Assert.Equal("third", _alert.Description!.Text);
        Assert.Equal((0f, 0f), (_header.Alpha, _scanArea.Alpha));
        // Still just the one warning from "second", so "third" was not dropped.
        Assert.Single(_scene.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void HideInfoWithoutAnAlertStillFadesOutAndShowsHeaderAndScanArea()
    {
        // Sets up by hand what an alert would leave behind, header hidden and overlay showing,
        // though `IsVisible` is false. `HideInfo` has to restore both without relying on that
        // flag.
        _header.SetVisible(false);
        _overlay.SetVisible(true);

        _alert.HideInfo();
        _scene.Host.StepFor(0.4);

        Assert.Equal((0f, false, false), (_overlay.Alpha, _overlay.Interactable, _overlay.BlocksInput));
        Assert.Equal((1f, true), (_header.Alpha, _header.BlocksInput));
        Assert.False(_alert.IsVisible);
    }

    [Fact]
    public void ShowAlertWithoutAnAlertScreenOnlyWritesTheLogLine()
    {
        _alert.SceneObject.Destroy();
        // The destroyed object is gone, and `Instance` cleared, after the next frame.
        _scene.Host.Step();

        AlertScreen.ShowAlert("Error", "nobody sees this");

        Assert.Null(AlertScreen.Instance);
        Assert.Single(_scene.Log.Messages(LogLevel.Warning), DroppedLine);
        Assert.Equal((1f, 1f), (_header.Alpha, _scanArea.Alpha));
    }

    [Fact]
    public void ADismissControlBoundToHideInfoClosesTheAlertWithATap()
    {
        var dismiss = _scene.Control("Dismiss");
        // As a child of the overlay the button falls under its fade group, which lets taps through
        // to it only once the fade-in is complete.
        dismiss.SceneObject.SetParent(_overlay.SceneObject, keepWorldPose: false);
        dismiss.SceneObject.AddComponent<Button>().OnClick.AddListener(_alert.HideInfo);
        AlertScreen.ShowAlert("Demo", "Demo mode has been enabled");

        // While fading in the overlay swallows the tap.
        _scene.Tap();
        Assert.True(_alert.IsVisible);

        // The full length of the fade; from here on the same tap reaches the button.
        _scene.Host.StepFor(0.3);
        _scene.Tap();
        Assert.False(_alert.IsVisible);
    }
}
