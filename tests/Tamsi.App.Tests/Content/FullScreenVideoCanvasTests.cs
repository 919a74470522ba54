/*
 * Checks the full-screen video screen: what opening it changes and closing it restores, how its
 * slider and buttons drive the player, and whether a page's video resumes afterwards. The
 * constructor prepares a playing fake player, whose state and recorded calls the tests read back.
 * Most tests open the screen through Show, act by touch or back key, step the host so that the
 * input is handled, and then assert. The resume test and the unknown-duration test set up players
 * of their own.
 */
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Shell;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;
using Tamsi.Platform.Video;
using Tamsi.TestSupport.Video;

namespace Tamsi.App.Tests.Content;

public sealed class FullScreenVideoCanvasTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private readonly VideoScene _scene;
    private readonly FakeVideoPlayer _player;
    /// <summary>
    /// Close actions add their text here, so the list shows which action ran and how many times.
    /// </summary>
    private readonly List<string> _closed = new();

    public FullScreenVideoCanvasTests(ScriptedServiceServer server)
    {
        _scene = new VideoScene(server);
        _player = (FakeVideoPlayer)_scene.Players.AddPlayer(_scene.Host.CreateObject("Player"));
        _player.Open(VideoLocation.AbsolutePathOrUrl, _scene.ClipUrl, autoPlay: true);
        // The fake is moved on by hand: it has to finish opening and show a frame before a test
        // can treat it as playing.
        _player.FinishOpening();
        _player.ShowFrame();
        _scene.Host.Step();
    }

    private FullScreenVideoCanvas Screen => _scene.FullScreen;

    private InputState Input => InputState.Of(_scene.Host.Engine);

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    public void WhileOpenTheTrackerIsOffTheScreenMayTurnAndClosingUndoesIt(string closeBy)
    {
        Show();
        Assert.True(Screen.IsFullscreen);
        Assert.False(_scene.Ar.IsRunning);
        Assert.Equal(ScreenOrientation.AutoRotation, Input.RequestedOrientation);
        Assert.Single(BackButtonHandler.Instance!.Actions);
        Assert.Same(_player, Display.Player);
        Assert.True(_player.Control!.IsPlaying, "opening leaves playback as it was");

        // Both ways of closing must pass the same checks. The tap goes to the first Button found
        // under the screen, so the close button has to come first in the hierarchy.
        if (closeBy == "back key")
            _scene.PressBack();
        else
            Tap(Screen.SceneObject.FindComponentInChildren<Button>()!.SceneObject);

        Assert.False(Screen.IsFullscreen);
        Assert.True(_scene.Ar.IsRunning);
        Assert.Equal(ScreenOrientation.Portrait, Input.RequestedOrientation);
        Assert.Empty(BackButtonHandler.Instance.Actions);
        Assert.Null(Display.Player);
        Assert.Equal(["closed"], _closed);
        Assert.True(_player.Control.IsPlaying, "closing leaves playback as it was");

        // Closing again does nothing; the next back press is the app's.
        Screen.CloseFullScreen();
        Assert.Equal(["closed"], _closed);
        // With no action left in the handler, a back press reaches the app and requests quitting.
        _scene.PressBack();
        Assert.True(_scene.Host.Engine.QuitRequested);
    }

    [Fact]
    public void ShowingWithoutAPlayerIsAnErrorAndLeavesTheScreenClosed()
    {
        var error = Assert.Throws<NullReferenceException>(() => Screen.Show(null!, () => _closed.Add("closed")));

        // The message is compared letter for letter, spelling included. The checks after it show
        // that the call fails before it registers a back action or stops the tracker.
        Assert.Equal("crtl", error.Message);
        Assert.False(Screen.IsFullscreen);
        Assert.Empty(BackButtonHandler.Instance!.Actions);
        Assert.True(_scene.Ar.IsRunning);
    }

    [Fact]
    public void ShowingAgainWhileOpenReplacesThePlayerAndTheCloseAction()
    {
        Show();
        var other = (FakeVideoPlayer)_scene.Players.AddPlayer(_scene.Host.CreateObject("Other player"));
        Screen.Show(other, () => _closed.Add("other closed"));
        // One close must be enough after two shows: only the newer action runs, and no back action
        // from the first show is left behind.
        Screen.CloseFullScreen();

        Assert.Equal(["other closed"], _closed);
        Assert.Empty(BackButtonHandler.Instance!.Actions);
    }

    [Fact]
    public void TheSliderFollowsPlaybackButWhileHeldSeeksOnlyOnRelease()
    {
        Show();
        var slider = Screen.Slider!;
        // The clip counts as 10,000 ms long here, so 2500 ms is a quarter of the slider.
        _player.TimeMs = 2500;
        _scene.Host.Step();
        Assert.Equal(0.25f, slider.Value, 0.01f);

        Input.QueueTouchDown(0, ScreenPoint(slider.SceneObject, 0.6f));
        _scene.Host.Step();
        // Playback moves to 0.5 while the finger goes to 0.8. The slider must stay with the
        // finger, and no seek may be recorded yet.
        _player.TimeMs = 5000;
        Input.QueueTouchMove(0, ScreenPoint(slider.SceneObject, 0.8f));
        _scene.Host.StepFrames(3);
        Assert.Equal(0.8f, slider.Value, 0.01f);
        Assert.DoesNotContain(_player.Calls, c => c.StartsWith("SeekFast", StringComparison.Ordinal));

        Input.QueueTouchUp(0, ScreenPoint(slider.SceneObject, 0.8f));
        _scene.Host.Step();
        // 0.8 of 10,000 ms is 8000, with 100 ms allowed for the touch position. Single also fails
        // if the release sought more than once.
        Assert.InRange(Seeks().Single(), 7900, 8100);

        // A tap without a drag seeks too, to where it was.
        Tap(slider.SceneObject, 0.3f);
        Assert.Equal(2, Seeks().Count);
        Assert.InRange(Seeks()[^1], 2900, 3100);
    }

    [Fact]
    public void TheScreensOwnButtonsPlayAndPauseAndAtTheEndItStaysOpenWithThePlayButton()
    {
        Show();
        Assert.Equal((false, true), Buttons());

        Tap(Screen.PauseButton!);
        Assert.False(_player.Control!.IsPlaying);
        Assert.Equal((true, false), Buttons());

        Tap(Screen.PlayButton!);
        Assert.True(_player.Control.IsPlaying);

        _player.ReachEnd();
        _scene.Host.StepFrames(2);
        // The value is kept after the end has been handled, so that the extra frames would reveal
        // a slider that jumps back or creeps on.
        var value = Screen.Slider!.Value;
        _scene.Host.StepFrames(5);
        Assert.True(Screen.IsFullscreen);
        Assert.Equal((true, false), Buttons());
        Assert.Equal(value, Screen.Slider.Value);
    }

    /// <summary>
    /// Opening the screen stops the tracker and so loses the page; closing restarts it and the
    /// page is found again. A video paused (or watched to its end) full screen stays stopped
    /// through that; one still playing goes on.
    /// </summary>
    [Theory]
    [InlineData("pause", false)]
    [InlineData("end", false)]
    [InlineData("pause play", true)]
    [InlineData("", true)]
    public void AfterClosingThePageFoundAgainPlaysOnlyAVideoThatWasPlayingFullScreen(string steps, bool playsAfter)
    {
        var (item, player) = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        player.FinishOpening();
        player.ShowFrame();
        _scene.Host.Step();
        item.PlayVideo();
        item.GoFullScreen();
        // The page's status is set by script, so the test itself has to report the loss after
        // opening and the return after closing.
        _scene.SetPage(TrackingStatus.NoPose);
        _scene.Host.Step();

        // "pause play" gives two steps, and the empty string gives none because empty entries are
        // removed. A frame after each step lets it take effect before the next.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "pause")
                Tap(Screen.PauseButton!);
            else if (step == "play")
                Tap(Screen.PlayButton!);
            else
                player.ReachEnd();
            _scene.Host.Step();
        }

        Screen.CloseFullScreen();
        _scene.Host.Step();
        _scene.SetPage(TrackingStatus.Tracked);
        _scene.Host.StepFrames(3);

        Assert.Equal(playsAfter, player.Control!.IsPlaying);
        // The item's wish to play and its two buttons must agree with the player; otherwise the
        // page would show the wrong control.
        Assert.Equal(playsAfter, item.ShouldPlayVideo);
        Assert.Equal(!playsAfter, item.PlayButton!.ActiveSelf);
        Assert.Equal(playsAfter, item.PauseButton!.ActiveSelf);
    }

    [Fact]
    public void WhileTheDurationIsUnknownTheSliderSeeksNowhere()
    {
        var player = (FakeVideoPlayer)_scene.Players.AddPlayer(_scene.Host.CreateObject("Live player"));
        // Set before Open, so that the player opens with no known duration.
        player.ScriptedDurationMs = 0;
        player.Open(VideoLocation.AbsolutePathOrUrl, _scene.ClipUrl, autoPlay: true);
        player.FinishOpening();
        player.ShowFrame();
        player.TimeMs = 4000;
        Screen.Show(player, null);
        _scene.Host.Step();

        Tap(Screen.Slider!.SceneObject, 0.7f);

        // A fraction of a zero duration is 0.7 * 0 = 0, which would send playback to the start.
        // Both a seek and a rewind are therefore ruled out, and the time must still be 4000.
        Assert.DoesNotContain(player.Calls, c => c.StartsWith("SeekFast", StringComparison.Ordinal) || c == "Rewind");
        Assert.Equal(4000, player.TimeMs);
    }

    /// <summary>
    /// Inactive objects are included because the display is read again after the screen has closed.
    /// </summary>
    private VideoDisplay Display => Screen.SceneObject.FindComponentInChildren<VideoDisplay>(includeInactive: true)!;

    private void Show()
    {
        Screen.Show(_player, () => _closed.Add("closed"));
        _scene.Host.Step();
    }

    private (bool Play, bool Pause) Buttons() => (Screen.PlayButton!.ActiveSelf, Screen.PauseButton!.ActiveSelf);

    /// <summary>
    /// Takes the number out of each recorded call: "SeekFast(8000)" loses its prefix and closing
    /// bracket and becomes 8000. The order of the calls is kept, so the last entry is the latest
    /// seek.
    /// </summary>
    private List<long> Seeks() => _player.Calls.Where(c => c.StartsWith("SeekFast", StringComparison.Ordinal))
        .Select(c => long.Parse(c["SeekFast(".Length..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    private void Tap(Platform.Engine.SceneObject control, float fraction = 0.5f) => _scene.Host.Input.Tap(ScreenPoint(control, fraction));

    /// <summary>The screen point at <paramref name="fraction"/> of the way along <paramref name="control"/>, at its middle height.</summary>
    private static Vector2 ScreenPoint(Platform.Engine.SceneObject control, float fraction)
    {
        // The point is worked out in the control's own coordinates and then converted. With X at
        // -100 and a width of 200, a fraction of 0.8 gives a local x of 60.
        var rectangle = UiRectangle.Of(control);
        var rect = rectangle.Rect;
        return rectangle.LocalToScreenPoint(new Vector2(rect.X + rect.Width * fraction, rect.Center.Y));
    }
}
