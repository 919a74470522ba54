/*
 * Runs an offline session for each simulated phone and compares where named controls land on the
 * screen with the phone's safe area, first in portrait and then after a turn to landscape.
 * StepUntil and Step move phone and engine on frame by frame; Named finds a control and OnScreen
 * turns its rectangle into screen pixels for the assertions. The safe area changes with the turn,
 * so it must be read again afterwards, once a few frames have let the layout follow. The captured
 * log sink is process-wide state that Dispose restores.
 */
using System.Numerics;
using Tamsi.App.Scenes;
using Tamsi.App.Shell;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// The app's screens on every phone the desktop stands in for: in portrait the header's
/// controls and the overlays' cards lie clear of the notch and the home bar, and in the
/// landscape of the full-screen viewers the full-screen host's safe part leaves out the notch
/// at the side.
/// </summary>
public sealed class DeviceProfileLayoutTests : IDisposable
{
    private const double FrameDelta = 1.0 / 30.0;
    /// <summary>
    /// Names of scene objects, looked up as text: renaming one in the app makes Named throw here.
    /// </summary>
    private static readonly string[] PortraitControls = ["Logo", "Title", "Info button", "Close button", "Card", "Distance hint"];

    private readonly TempFolder _data = new();
    private readonly CapturedLog _log = new();
    private readonly ISystemLogSink _previousSink = SystemLog.Sink;
    private readonly SteppedTimeSource _time = new();

    public DeviceProfileLayoutTests()
    {
        SystemLog.Sink = _log;
    }

    /// <summary>
    /// One case per profile, so a phone added to DeviceProfile.All is tested without a change here.
    /// </summary>
    public static TheoryData<string> Profiles() => new(DeviceProfile.All.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Profiles))]
    public async Task ControlsStayInTheSafeAreaInPortraitAndTheViewersSafePartInLandscape(string profileName)
    {
        using var transport = new WebTransport(new HttpSettings());
        await using var session = await DesktopSession.StartAsync(
            new DesktopOptions { DataFolder = _data.Path, Offline = true, Device = profileName }, new TamsiAppScenes(), null, transport, _time,
            configureServiceAddresses: false);
        var engine = session.Engine;
        var phone = session.Phone;
        // The session begins in the start-up scene; the controls are looked up once the main scene
        // is active and three more frames have passed.
        StepUntil(session, () => engine.ActiveSceneName == TamsiScenes.MainSceneName);
        Step(session, 3);

        var portraitSafe = phone.Screen.SafeArea;
        foreach (var name in PortraitControls)
            AssertInside(portraitSafe, OnScreen(Named(engine, name)), name);
        // The header's backdrop reaches the top of the screen, under the notch.
        Assert.Equal(phone.Screen.Height, OnScreen(Named(engine, "Backdrop")).YMax, 1);

        // A full-screen viewer lets the phone turn; the reader turns it.
        RotationSettings.SetAutoRotationMode();
        // The frame lets the phone take up the new rotation setting before it is turned; Turn
        // reports whether the turn was accepted.
        Step(session, 1);
        Assert.True(phone.Turn(landscape: true));
        Step(session, 3);

        var landscapeSafe = phone.Screen.SafeArea;
        // Inactive objects are searched as well, and the name alone is not enough: the parent must
        // carry a FullScreenCanvas. Single fails if a second such host appears.
        var fullScreenSafe = engine.FindInScene<UiRectangle>(includeInactive: true)
            .Single(r => r.SceneObject.Name == CanvasHelper.SafeAreaChildName && r.SceneObject.Parent?.FindComponent<FullScreenCanvas>() is not null);
        AssertNear(landscapeSafe, OnScreen(fullScreenSafe));
        AssertInside(landscapeSafe, OnScreen(Named(engine, "Card")), "Card");
        AssertInside(landscapeSafe, OnScreen(Named(engine, "Close button")), "Close button");
    }

    public void Dispose()
    {
        SystemLog.Sink = _previousSink;
        _data.Dispose();
    }

    private void Step(DesktopSession session, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The phone goes first and is given the time that the coming frame will have, one
            // delta beyond the engine's current clock, so its input and the frame agree.
            session.Phone.BeforeFrame(session.Engine.Clock.GameTime + FrameDelta, (float)FrameDelta);
            new FixedStepDriver(session.Engine, _time).Step(FrameDelta);
        }
    }

    private void StepUntil(DesktopSession session, Func<bool> condition)
    {
        // Gives up after 300 frames, ten seconds of game time, so a condition that is never met
        // fails the test instead of hanging it.
        for (var i = 0; i < 300 && !condition(); i++)
            Step(session, 1);
        Assert.True(condition());
    }

    private static UiRectangle Named(Engine engine, string name) =>
        engine.FindInScene<UiRectangle>(includeInactive: true).First(r => r.SceneObject.Name == name);

    private static Rect OnScreen(UiRectangle rectangle)
    {
        var rect = rectangle.Rect;
        var a = rectangle.LocalToScreenPoint(rect.Min);
        var b = rectangle.LocalToScreenPoint(rect.Max);
        // A transform that turns or mirrors can swap the corners, so the smaller and larger
        // coordinates are picked per axis: (10, 80) and (50, 20) give a rectangle from (10, 20) to
        // (50, 80).
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static void AssertInside(Rect safe, Rect control, string name) =>
        Assert.True(control.XMin >= safe.XMin - 0.5f && control.XMax <= safe.XMax + 0.5f && control.YMin >= safe.YMin - 0.5f && control.YMax <= safe.YMax + 0.5f,
            $"{name} at {control} leaves the safe area {safe}");

    /// <summary>
    /// Compares the four edges to one decimal, so unlike AssertInside it also fails when the
    /// rectangle is too small.
    /// </summary>
    private static void AssertNear(Rect expected, Rect actual)
    {
        Assert.Equal(expected.XMin, actual.XMin, 1);
        Assert.Equal(expected.YMin, actual.YMin, 1);
        Assert.Equal(expected.XMax, actual.XMax, 1);
        Assert.Equal(expected.YMax, actual.YMax, 1);
    }
}
