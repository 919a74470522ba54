/*
 * Tests the video item on a page with a FakeVideoPlayer in place of real playback. An inline item
 * opens as a muted preview and gets its sound with the first play, while a popup item is a button
 * that plays in the full-screen player. Tests drive the fake through opening, first picture,
 * failure and end, and move the page with SetPage. They then compare the player's recorded calls,
 * the visible buttons and ShouldPlayVideo, the item's memory of whether to resume when the page is
 * found again.
 */
using Tamsi.App.Content;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Video;
using Tamsi.TestSupport.Video;

namespace Tamsi.App.Tests.Content;

public sealed class ARVideoContentBehaviourTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private readonly VideoScene _scene;

    public ARVideoContentBehaviourTests(ScriptedServiceServer server)
    {
        _scene = new VideoScene(server);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The inline item's states. Steps: ready (the video opened and shows its first picture),
    /// play, pause, lost, found, end (the video reached its end; it then counts as stopped, so
    /// finding the page again does not start it over). Expected: whether the player
    /// plays and is muted, which of play / pause / full-screen buttons show (and whether the play
    /// button says it brings the sound, "sound"), and the item's
    /// "should play" flag.
    /// </summary>
    [Theory]
    [InlineData("", false, true, "play sound", false)]
    [InlineData("ready", true, true, "play sound pause", false)]
    [InlineData("ready lost", true, true, "play sound pause", false)]
    [InlineData("ready play", true, false, "pause full", true)]
    [InlineData("ready play pause", false, false, "play full", false)]
    [InlineData("ready play lost", false, false, "play full", true)]
    [InlineData("ready play lost found", true, false, "pause full", true)]
    [InlineData("ready play end", false, false, "play full", false)]
    [InlineData("ready play end lost found", false, false, "play full", false)]
    [InlineData("ready play end play", true, false, "pause full", true)]
    [InlineData("ready end", false, true, "play sound", false)]
    [InlineData("ready play pause play", true, false, "pause full", true)]
    public void InlineItemStates(string steps, bool playing, bool muted, string buttons, bool shouldPlay)
    {
        var (item, player) = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        // Each action gets one step to take effect before the next. The empty string yields no
        // steps at all, so that case shows the item just as it was placed.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Act(step, item, player);
            _scene.Host.Step();
        }

        Assert.Equal((playing, muted), (player.Control!.IsPlaying, player.Control.IsMuted));
        Assert.Equal(buttons, Buttons(item));
        // The flag survives a lost page but neither a pause nor the end. So "play lost found"
        // resumes, while "play end lost found" stays stopped. A muted preview never sets it, and
        // losing the page does not stop that preview either.
        Assert.Equal(shouldPlay, item.ShouldPlayVideo);
    }

    [Fact]
    public void TheMutedPreviewStartsOnThePageAndTheFirstPlayRestartsItWithSound()
    {
        var (item, player) = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        Assert.Equal($"Open({_scene.ClipUrl}, autoPlay: True)", player.Calls[0]);
        Assert.True(player.BackendMuted);
        // The video's image stays off until there is a picture to show.
        Assert.False(item.VideoRawImage!.Enabled);

        Ready(player);
        Assert.True(item.VideoRawImage.Enabled && item.Player!.Enabled && item.Player.HasPicture);
        // The position is moved away from 0, so that the rewind can be seen.
        player.TimeMs = 1200;

        item.PlayVideo();
        // The filtered list also fixes the order: the sound comes on first, then the video goes
        // back to the start.
        Assert.Equal(["Mute(False)", "Rewind"], player.Calls.Where(c => c is "Mute(False)" or "Rewind"));
        Assert.Equal(0, player.TimeMs);
        Assert.False(player.BackendMuted);

        // Later plays go on from where the video was paused, without a rewind.
        item.PauseVideo();
        player.TimeMs = 2500;
        item.PlayVideo();
        _scene.Host.StepUntilSettled();

        Assert.Single(player.Calls, "Rewind");
        Assert.Equal(2500, player.TimeMs);
        // Each of the two plays is reported; the muted preview and the pause are not.
        Assert.Equal(2, _scene.UsageReports);
    }

    [Fact]
    public void APopupItemIsARoundButtonThatPlaysFullScreenAndPausesWhenClosed()
    {
        var (item, player) = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl, popup: true));
        // A popup item only opens its video and does not start it, since nothing of it would be
        // seen on the page.
        Assert.Equal($"Open({_scene.ClipUrl}, autoPlay: False)", player.Calls[0]);
        Assert.True(_scene.Log.Contains(LogLevel.Information, "SETTING COLOR: #FF0000"));
        Assert.Equal((1f, 0f, 0f), (item.CircleImage!.Color.R, item.CircleImage.Color.G, item.CircleImage.Color.B));
        Assert.Equal((0f, 1f, 0f), (item.PopopButtonImage!.Color.R, item.PopopButtonImage.Color.G, item.PopopButtonImage.Color.B));

        Ready(player);
        Assert.True(item.CircleImage.SceneObject.ActiveSelf);
        Assert.False(item.Thumbnail!.Enabled || item.PlayButtonImage!.Enabled);
        Assert.False(item.VideoRawImage!.Enabled || item.Player!.Enabled);

        item.PlayVideo();
        _scene.Host.Step();
        // PlayVideo on a popup item leads straight to the full-screen player, which takes over the
        // item's own player instead of opening another.
        Assert.Same(player, _scene.FullScreen.ShownPlayer);
        Assert.True(player.Control!.IsPlaying && !player.Control.IsMuted);
        Assert.False(item.VideoRawImage.Enabled, "the video never shows on the page");

        _scene.FullScreen.CloseFullScreen();
        _scene.Host.Step();
        Assert.False(player.Control.IsPlaying);
        Assert.False(item.ShouldPlayVideo);
        // The sound hint is gone because the video has been unmuted, and a popup item shows no
        // separate full-screen button.
        Assert.Equal("play", Buttons(item));
    }

    [Fact]
    public void ClosingTheFullScreenPlayerWhileThePageIsAwayPausesUntilThePageIsFound()
    {
        var (item, player) = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        Ready(player);
        item.PlayVideo();
        item.GoFullScreen();
        _scene.Host.Step();

        // While the video is full screen, the page coming and going plays and pauses nothing.
        _scene.SetPage(TrackingStatus.NoPose);
        _scene.Host.Step();
        // The page is lost, yet the video goes on, because it is the full-screen player that shows
        // it now.
        Assert.True(player.Control!.IsPlaying);

        _scene.FullScreen.CloseFullScreen();
        _scene.Host.Step();
        Assert.False(player.Control.IsPlaying);
        // Closing with the page away pauses the player but leaves the flag set, and that is what
        // starts the video again when the page is found.
        Assert.True(item.ShouldPlayVideo);

        _scene.SetPage(TrackingStatus.Tracked);
        _scene.Host.Step();
        Assert.True(player.Control.IsPlaying);
    }

    [Fact]
    public void BackgroundingPausesEveryItemAndComingBackDoesNotResume()
    {
        var first = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        var second = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        Ready(first.Player);
        Ready(second.Player);
        // Only the first video plays with sound; the second still runs its muted preview, so both
        // kinds of playback are covered.
        first.Item.PlayVideo();

        _scene.Host.Engine.SetAppPaused(true);
        _scene.Host.Step();
        _scene.Host.Engine.SetAppPaused(false);
        // Several frames pass after the return, so that an unwanted resume would have time to
        // show.
        _scene.Host.StepFrames(3);

        Assert.All(new[] { first, second }, video =>
        {
            Assert.False(video.Player.Control!.IsPlaying);
            Assert.False(video.Item.ShouldPlayVideo);
            // The two items show different buttons, as the second still offers the sound, so only
            // the leading "play" is compared.
            Assert.StartsWith("play", Buttons(video.Item), StringComparison.Ordinal);
            Assert.DoesNotContain("pause", Buttons(video.Item), StringComparison.Ordinal);
        });
    }

    [Theory]
    [InlineData("http://cdn.example/a.mp4", "https://cdn.example/a.mp4")]
    [InlineData("http://cdn.example/http://b.mp4", "https://cdn.example/https://b.mp4")]
    [InlineData("HTTP://cdn.example/c.mp4", "http://cdn.example/c.mp4")]
    public void AnHttpAddressIsOpenedWithHttps(string address, string opened)
    {
        var (_, player) = _scene.PlaceVideo(VideoScene.VideoItem(address));

        Assert.Equal($"Open({opened}, autoPlay: True)", player.Calls[0]);
    }

    [Fact]
    public void AnItemWithoutAVideoAddressOffersNoPlayButtonAndPlaysNothing()
    {
        var (item, player) = _scene.PlaceVideo(VideoScene.VideoItem(""));
        // Called although no button is offered, to show that the method itself does nothing: no
        // call reaches the player, the flag stays false and nothing is reported.
        item.PlayVideo();
        _scene.Host.StepUntilSettled();

        Assert.Empty(player.Calls);
        Assert.Equal("", Buttons(item));
        Assert.False(item.ShouldPlayVideo);
        Assert.Equal(0, _scene.UsageReports);
    }

    [Fact]
    public void AVideoThatFailsKeepsItsThumbnailAndOffersNoPlayButtonThatWouldDoNothing()
    {
        var (item, player) = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        // The failure comes before any picture, so the thumbnail is still up and has to stay.
        player.Fail(VideoErrorCode.NetworkError);
        _scene.Host.Step();
        item.PlayVideo();
        _scene.Host.StepUntilSettled();

        Assert.True(item.Thumbnail!.Enabled);
        Assert.False(item.VideoRawImage!.Enabled);
        Assert.False(item.Spinner!.ActiveSelf);
        Assert.Equal("", Buttons(item));
        Assert.Equal(0, _scene.UsageReports);
        Assert.True(_scene.Log.Contains(LogLevel.Warning, "NetworkError"));
    }

    [Fact]
    public void APopupWhoseVideoFailsOpensTheFullScreenPlayerThatSaysSo()
    {
        var (item, player) = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl, popup: true));
        player.Fail(VideoErrorCode.CannotPlay);
        _scene.Host.Step();

        // Unlike an inline item, a popup item still reacts after a failure: it opens the
        // full-screen player, which shows the reason where the video would be.
        item.PlayVideo();
        _scene.Host.Step();

        Assert.True(_scene.FullScreen.IsFullscreen);
        Assert.True(_scene.FullScreen.ErrorNote!.ActiveSelf);
        // Neither button may show, since there is nothing to play or pause.
        Assert.False(_scene.FullScreen.PlayButton!.ActiveSelf || _scene.FullScreen.PauseButton!.ActiveSelf);
        var note = _scene.FullScreen.ErrorNote.FindComponent<Platform.Ui.TextLabel>()!;
        Assert.Equal(App.Shell.Translation.GetText(App.Shell.Translation.Text.VideoCannotPlay), note.Text);

        _scene.FullScreen.CloseFullScreen();
        Assert.False(_scene.FullScreen.ErrorNote.ActiveSelf && _scene.FullScreen.IsFullscreen);
    }

    [Fact]
    public void TwoItemsWithOneAddressPlayApartAndAPageThatFlickersEndsAsItIs()
    {
        var first = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        var second = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        // The address is the same, but each item needs a player of its own, or muting and pausing
        // one would affect the other.
        Assert.NotSame(first.Player, second.Player);
        Ready(first.Player);
        Ready(second.Player);
        first.Item.PlayVideo();

        // Even rounds lose the page and odd ones find it, so the last round, 49, ends with the
        // page found.
        for (var i = 0; i < 50; i++)
        {
            _scene.SetPage(i % 2 == 0 ? TrackingStatus.NoPose : TrackingStatus.Tracked);
            _scene.Host.Step();
        }

        _scene.SetPage(TrackingStatus.Tracked);
        _scene.Host.Step();
        // The first video resumes with sound after each loss and the second remains a muted
        // preview: neither takes on the other's state.
        Assert.True(first.Player.Control!.IsPlaying && !first.Player.Control.IsMuted);
        Assert.True(second.Player.Control!.IsPlaying && second.Player.Control.IsMuted);
        // Flickering must only pause and resume; the video is opened once and not again for each
        // finding.
        Assert.Equal(1, first.Player.Calls.Count(c => c.StartsWith("Open", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATemplateWithoutItsPlayerIsAConfigurationError()
    {
        // The behaviour is attached with none of its parts set, so its own check for the player
        // has to fail.
        var template = new Platform.Engine.Template<ARContentBehaviour>("Broken", engine =>
            engine.CreateObject("Broken video").AddComponent(new ARVideoContentBehaviour()));

        template.Clone(_scene.Content.ContentCanvas);

        // The exception is caught and logged on the way, so Clone returns normally and the log is
        // where to look.
        Assert.Contains(_scene.Log.Entries, e => e.Exception?.Message == "VideoManager is not set");
    }

    /// <summary>
    /// Brings a player to its first picture and runs one frame of a sixtieth of a second, so that
    /// the item has reacted when the method returns. The frame runs on the current engine, as a
    /// static method has no scene at hand.
    /// </summary>
    private static void Ready(FakeVideoPlayer player)
    {
        player.FinishOpening();
        player.ShowFrame();
        Engine.Current.RunFrame(1.0 / 60.0);
    }

    /// <summary>
    /// Carries out one word of a steps string. Unlike Ready it runs no frame, so the caller has to
    /// step the host afterwards. A word without a case changes nothing.
    /// </summary>
    private void Act(string step, ARVideoContentBehaviour item, FakeVideoPlayer player)
    {
        switch (step)
        {
            case "ready":
                player.FinishOpening();
                player.ShowFrame();
                break;
            case "play":
                item.PlayVideo();
                break;
            case "pause":
                item.PauseVideo();
                break;
            case "lost":
                _scene.SetPage(TrackingStatus.NoPose);
                break;
            case "found":
                _scene.SetPage(TrackingStatus.Tracked);
                break;
            case "end":
                player.ReachEnd();
                break;
        }
    }

    /// <summary>
    /// Lists the visible buttons in the fixed order play, sound, pause, full, which the expected
    /// strings must follow. "sound" counts only while the play button itself shows, and no visible
    /// button gives an empty string.
    /// </summary>
    private static string Buttons(ARVideoContentBehaviour item) => string.Join(" ", new[]
    {
        item.PlayButton!.ActiveSelf ? "play" : null,
        item.PlayButton.ActiveSelf && item.SoundHint!.ActiveSelf ? "sound" : null,
        item.PauseButton!.ActiveSelf ? "pause" : null,
        item.FullScreenButton!.ActiveSelf ? "full" : null,
    }.Where(b => b is not null));
}
