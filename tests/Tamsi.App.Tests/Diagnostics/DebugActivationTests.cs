/*
 * Exercises two hidden gestures against a simulated clock: a series of taps counted by
 * DebugActivator, and a long hold timed by DebugViewActivator. The constructor adds the tap
 * counter to a ConsoleScene and steps one frame, after which tests either tap a bound button or
 * call RegisterTap directly. The hold tests build their own control and alert panel, press, and
 * move time on with StepFor. Their outcome is read from the stored preference and the alert.
 */
using System.Numerics;
using Tamsi.App.Diagnostics;
using Tamsi.App.Shell;
using Tamsi.App.Tests.Shell;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Diagnostics;

/// <summary>Ten taps reveal the console; a hold of more than five seconds switches demo mode on.</summary>
public sealed class DebugActivationTests : IDisposable
{
    private readonly ConsoleScene _scene = new();
    private readonly DebugActivator _taps;

    public DebugActivationTests()
    {
        _taps = _scene.Shell.Host.CreateObject("Debug activator").AddComponent<DebugActivator>();
        _scene.Shell.Host.Step();
    }

    private ShellScene Shell => _scene.Shell;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TenTapsOnTheBoundControlRevealTheConsoleAndLogIt()
    {
        var control = Shell.Control("Logo");
        // Goes through a real button click, so this test covers the binding as well as the
        // counting.
        control.SceneObject.AddComponent<Button>().OnClick.AddListener(_taps.RegisterTap);

        for (var i = 0; i < 9; i++)
            Shell.Tap();
        Assert.False(_scene.IsRevealed);

        Shell.Tap();

        Assert.True(_scene.IsRevealed);
        Assert.EndsWith(": Debug mode activated", _scene.LineTexts[^1]);
        Assert.True(_taps.IsActivated);

        // Ten more taps would be enough for a second activation; the single log line shows that
        // the console is activated once.
        for (var i = 0; i < 10; i++)
            Shell.Tap();
        Assert.Single(_scene.LineTexts);
    }

    /// <summary>
    /// The values sit on both sides of each limit: gaps of 2.9 s count and gaps of 3.1 s do not,
    /// ten taps reveal and nine do not.
    /// </summary>
    [Theory]
    [InlineData(0.2, 10, true)]
    [InlineData(2.9, 10, true)]
    [InlineData(3.1, 10, false)]
    [InlineData(0.2, 9, false)]
    public void TapsAtMostThreeSecondsApartCountTowardsTheSeries(double secondsBetweenTaps, int taps, bool revealed)
    {
        for (var i = 0; i < taps; i++)
        {
            // Time passes before the first tap too, so ten taps have nine gaps that matter.
            Shell.Host.StepFor(secondsBetweenTaps);
            _taps.RegisterTap();
        }

        Assert.Equal(revealed, _scene.IsRevealed);
        Assert.Equal(revealed, _taps.IsActivated);
        // With gaps of 3.1 s each tap starts a new series, so the count is 1 after the tenth tap
        // instead of 10.
        if (secondsBetweenTaps > DebugActivator.MaxSecondsBetweenTaps)
            Assert.Equal(1, _taps.Taps);
    }

    [Fact]
    public void APauseOfFourSecondsRestartsTheSeries()
    {
        for (var i = 0; i < 9; i++)
        {
            Shell.Host.StepFor(0.2);
            _taps.RegisterTap();
        }

        Shell.Host.StepFor(4.0);
        _taps.RegisterTap();

        // The late tap is not lost: it counts as the first of the new series, so the result is 1
        // and not 0 or 10.
        Assert.Equal(1, _taps.Taps);
        Assert.False(_scene.IsRevealed);
    }

    [Fact]
    public void HoldingTheDemoControlForMoreThanFiveSecondsSwitchesDemoModeOnWithAnAlert()
    {
        var alert = AlertOverlay();
        var demo = DemoControl();

        Shell.Press();
        // 4.9 s stays just under the limit; the 0.2 s added below brings the hold to 5.1 s without
        // lifting the finger.
        Shell.Host.StepFor(4.9);
        Assert.Equal(0, Shell.Preferences.Get(DebugViewActivator.DemoViewKey));

        Shell.Host.StepFor(0.2);

        Assert.Equal(1, Shell.Preferences.Get(DebugViewActivator.DemoViewKey));
        Assert.True(alert.IsVisible);
        Assert.Equal(("Demo", "Demo mode has been enabled"), (alert.Title!.Text, alert.Description!.Text));

        // Holding on does nothing more.
        alert.HideInfo();
        Shell.Host.StepFor(2.0);
        Assert.False(alert.IsVisible);
        Shell.Lift();
        // Lifting resets the timer, so the next hold starts from zero.
        Assert.Equal(0f, demo.TimeMouseDown);
    }

    /// <summary>
    /// The two holds come to 9.8 s together, so demo mode would switch on if the time were carried
    /// over a lift.
    /// </summary>
    [Fact]
    public void TwoHoldsOfFourPointNineSecondsDoNotAdd()
    {
        AlertOverlay();
        DemoControl();

        Shell.Press();
        Shell.Host.StepFor(4.9);
        Shell.Lift();
        Shell.Press();
        Shell.Host.StepFor(4.9);
        Shell.Lift();
        Shell.Host.StepFor(1.0);

        Assert.False(Shell.Preferences.Has(DebugViewActivator.DemoViewKey));
    }

    [Fact]
    public void AFingerThatSlidesOffTheControlEndsTheHold()
    {
        AlertOverlay();
        var demo = DemoControl();

        Shell.Press();
        Shell.Host.StepFor(3.0);
        // The finger stays down but leaves the control. The two stretches of 3 s make 6 s, enough
        // to switch demo mode on if the slide did not end the hold.
        Shell.MoveFinger(ShellScene.ScreenCentre + new Vector2(0, 400));
        Shell.Host.StepFor(3.0);

        Assert.Equal(0f, demo.TimeMouseDown);
        Assert.False(Shell.Preferences.Has(DebugViewActivator.DemoViewKey));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]   // only 1 is on: any other stored value is off
    [InlineData(-1, true)]
    public void OnlyDemoModeAlreadyAtOneMakesAHoldShowNoAlert(int stored, bool switchedOn)
    {
        // Stored before the control is created, so the activator meets the value from its first
        // frame.
        Shell.Preferences.Set(DebugViewActivator.DemoViewKey, stored);
        var alert = AlertOverlay();
        DemoControl();

        Shell.Press();
        Shell.Host.StepFor(6.0);

        Assert.Equal(switchedOn, alert.IsVisible);
        // Holds for all rows: 2 and -1 are overwritten with 1, while a stored 1 stays as it was.
        Assert.Equal(1, Shell.Preferences.Get(DebugViewActivator.DemoViewKey));
    }

    private DebugViewActivator DemoControl() => Shell.Control("Demo control").SceneObject.AddComponent<DebugViewActivator>();

    private AlertScreen AlertOverlay()
    {
        var overlay = Shell.Panel("Alert");
        var rect = overlay.SceneObject.FindComponent<UiRectangle>()!;
        var alert = overlay.SceneObject.AddComponent(new AlertScreen
        {
            Title = ShellScene.Label(rect, "Title"),
            Description = ShellScene.Label(rect, "Description"),
        });
        overlay.SceneObject.SetSiblingIndex(0);
        return alert;
    }
}
