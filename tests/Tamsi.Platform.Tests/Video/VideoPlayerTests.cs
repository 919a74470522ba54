/*
 * Checks the video player behaviour that FakeVideoPlayer shares with the rest of the program:
 * events, playing state, mute, seeking and address checks. The tests steer the fake's back end
 * with calls such as FinishOpening, ShowFrame and ReachEnd, then step the host, because reports
 * reach listeners in the next frame. The constructor makes one player on a scene object and writes
 * its events to a list as text. Calls records what reached the back end, so a test can tell a
 * refused request from one that was carried out.
 */
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Video;
using Tamsi.TestSupport;
using Tamsi.TestSupport.Video;

namespace Tamsi.Platform.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private const string Clip = "https://media.tamsi.example/clip.mp4";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so host, player and event list
    /// are not shared between tests.
    /// </summary>
    private readonly TestHost _host = TestHost.Create();
    private readonly FakeVideoPlayerFactory _factory = new();
    private readonly List<string> _events = new();
    private readonly FakeVideoPlayer _player;

    public VideoPlayerTests()
    {
        _host.Services.Set<IVideoPlayerFactory>(_factory);
        var owner = _host.CreateObject("Video item");
        _player = (FakeVideoPlayer)_host.Services.Get<IVideoPlayerFactory>().AddPlayer(owner);
        // An event is noted by its kind alone, or as kind and code when there is an error, for
        // example "Error FileNotFound". The sender is checked as well, since one listener may
        // serve several players.
        _player.Events += (player, kind, code) =>
        {
            Assert.Same(_player, player);
            _events.Add(code == VideoErrorCode.None ? kind.ToString() : $"{kind} {code}");
        };
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EventsArriveInTheNextFrameInOrderWithThePictureAlreadyThere()
    {
        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        // A picture decoded before the video counts as ready still waits for ready to play.
        _player.ShowFrame(4, 2, red: 10, green: 20, blue: 30);
        _player.FinishOpening();

        // The back end has already reported both the picture and readiness, but nothing may show
        // before the host steps.
        Assert.Empty(_events);
        Assert.Null(_player.CurrentFrame);

        Texture? frameAtFirstFrameEvent = null;
        // Takes the picture from inside the event. Reading CurrentFrame after the step would not
        // show whether it was there when listeners ran.
        _player.Events += (p, kind, _) =>
        {
            if (kind == VideoEventKind.FirstFrameReady)
                frameAtFirstFrameEvent = p.CurrentFrame;
        };
        _host.Step();

        Assert.Equal(["ReadyToPlay", "FirstFrameReady"], _events);
        Assert.NotNull(frameAtFirstFrameEvent);
        Assert.Equal((4, 2), (frameAtFirstFrameEvent.Width, frameAtFirstFrameEvent.Height));
        // Pixels are stored as red, green, blue, alpha; the fake was given no alpha and the
        // picture comes out opaque.
        Assert.Equal([10, 20, 30, 255], frameAtFirstFrameEvent.Pixels[..4].ToArray());
        Assert.Equal(10_000, _player.Info!.DurationMs);
        Assert.Equal((4, 2), (_player.Info.VideoWidth, _player.Info.VideoHeight));
    }

    [Fact]
    public void NewPicturesUpdateTheSameTextureAndMoveItsVersion()
    {
        _player.OpensInstantly = true;
        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        _host.Step();
        var frame = _player.CurrentFrame!;
        var version = frame.Version;

        // A frame without a new picture must leave the version alone, as a moved version signals
        // changed pixels.
        _host.Step();
        Assert.Equal(version, frame.Version);

        // Two pictures arrive between frames. Only the later one is taken over, so the version
        // moves by one and the red byte is 2.
        _player.ShowFrame(16, 9, red: 1);
        _player.ShowFrame(16, 9, red: 2);
        _host.Step();
        Assert.Same(frame, _player.CurrentFrame);
        Assert.Equal(version + 1, frame.Version);
        Assert.Equal(2, frame.Pixels[0]);

        // Another size resizes the existing texture, so whoever holds it keeps a valid reference.
        // FirstFrameReady is not raised again.
        _player.ShowFrame(8, 6);
        _host.Step();
        Assert.Same(frame, _player.CurrentFrame);
        Assert.Equal((8, 6), (frame.Width, frame.Height));
        Assert.Equal(["ReadyToPlay", "FirstFrameReady"], _events);
    }

    [Fact]
    public void ReportsOfAClosedOrReplacedVideoAreDropped()
    {
        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        // Readiness is reported but still waiting for the next frame when Close comes, so it has
        // to be discarded with the video.
        _player.FinishOpening();
        _player.Close();
        _host.Step();
        Assert.Empty(_events);
        Assert.Equal("", _player.VideoAddress);
        Assert.Null(_player.Control);

        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        _player.ShowFrame();
        _player.Fail(VideoErrorCode.NetworkError);
        // Opening over a video closes the old one first, as the second "Close" in the calls shows.
        // The picture and the network error waiting from the old video must not be taken for the
        // new one's.
        _player.Open(VideoLocation.AbsolutePathOrUrl, "https://media.tamsi.example/other.mp4", autoPlay: false);
        _host.Step();
        Assert.Empty(_events);
        Assert.Null(_player.CurrentFrame);
        Assert.Equal(["Open(" + Clip + ", autoPlay: True)", "Close", "Open(" + Clip + ", autoPlay: True)", "Close", "Open(https://media.tamsi.example/other.mp4, autoPlay: False)"], _player.Calls);
    }

    [Fact]
    public void PlayingStateFollowsRequestsReadinessAndTheEnd()
    {
        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: false);
        var control = _player.Control!;
        // The video was opened without autoplay and is not ready. The request is remembered and
        // takes effect when readiness is delivered.
        _player.Play();
        Assert.False(control.IsPlaying, "not playing before the video is ready");

        _player.FinishOpening();
        _host.Step();
        Assert.True(control.IsPlaying, "a play request made early starts once ready");

        _player.Pause();
        Assert.False(control.IsPlaying);
        control.Play();
        Assert.True(control.IsPlaying);

        // The clock is left short of the end on purpose: after the end the position reads as the
        // full 10 000 ms, not the last time the back end gave.
        _player.TimeMs = 9_000;
        _player.ReachEnd();
        _host.Step();
        Assert.False(control.IsPlaying);
        Assert.Equal(10_000, control.CurrentTimeMs);
        Assert.Equal(["ReadyToPlay", "Finished"], _events);

        // Playing a finished video starts it over, so the back end gets a restart at 0 and not a
        // plain resume.
        _player.Play();
        Assert.True(control.IsPlaying);
        Assert.Equal("Play(restart at 0)", _player.Calls[^1]);
        Assert.Equal(0, control.CurrentTimeMs);
    }

    [Fact]
    public void ALoopingVideoNeverReportsFinished()
    {
        _player.Loop = true;
        _player.OpensInstantly = true;
        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        _host.Step();

        // With Loop on, the end is neither reported nor allowed to stop playback.
        _player.ReachEnd();
        _host.Step();

        Assert.True(_player.Control!.IsPlaying);
        Assert.DoesNotContain("Finished", _events);
    }

    [Fact]
    public void MuteIsThePlayersOwnStateStartingFromTheMutedSetting()
    {
        _player.Muted = true;
        // There is no control until a video is opened, so the setting is the one way to choose
        // mute beforehand.
        Assert.Null(_player.Control);

        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        Assert.True(_player.Control!.IsMuted);
        Assert.True(_player.BackendMuted);

        // Muting through the control changes the open video and its back end but leaves the Muted
        // setting, which the next Open reads again.
        _player.Control.Mute(false);
        Assert.False(_player.Control.IsMuted);
        Assert.False(_player.BackendMuted);
        Assert.True(_player.Muted, "the setting is for videos opened later");

        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        Assert.True(_player.Control.IsMuted);
    }

    [Fact]
    public void SeekingIsClampedToTheVideoAndRewindKeepsPlaying()
    {
        _player.OpensInstantly = true;
        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        _host.Step();
        var control = _player.Control!;

        control.SeekFast(4_500);
        Assert.Equal(4_500, control.CurrentTimeMs);
        // The fake's video lasts 10 000 ms. A target past the end lands on 10 000 and a negative
        // one on 0; neither is rejected.
        control.SeekFast(60_000);
        Assert.Equal(10_000, control.CurrentTimeMs);
        control.SeekFast(-5);
        Assert.Equal(0, control.CurrentTimeMs);

        control.SeekFast(3_000);
        _player.Rewind();
        Assert.Equal(0, control.CurrentTimeMs);
        Assert.True(control.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEndReportedFromBeforeARewindPlaysOnFromTheStart(bool playing)
    {
        var finished = 0;
        _player.Events += (_, kind, _) => finished += kind == VideoEventKind.Finished ? 1 : 0;
        _player.OpensInstantly = true;
        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        _host.Step();
        if (!playing)
            _player.Pause();

        _player.Rewind();
        // The back end had reached the end before it learnt of the rewind, so its report is out of
        // date. Taken at face value it would finish a video the user has just sent back to the
        // start.
        _player.ReachEndBeforeTheLatestSeek();
        _host.Step();

        Assert.Equal(0, finished);
        Assert.Equal(playing, _player.Control!.IsPlaying);
        // The back end has stopped at its end, so it must be restarted at 0 even when the player
        // is paused; a Pause then restores that state. Skipping to "Rewind" drops the opening and
        // the earlier pause from the comparison.
        Assert.Equal(playing ? ["Rewind", "Play(restart at 0)"] : ["Rewind", "Play(restart at 0)", "Pause"], _player.Calls.SkipWhile(c => c != "Rewind"));
    }

    [Fact]
    public void SeekingAfterTheEndRestartsThereWithoutPlaying()
    {
        _player.OpensInstantly = true;
        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        _host.Step();
        _player.ReachEnd();
        _host.Step();

        // A finished back end needs a restart to move at all, so the seek becomes a restart at
        // 2000 followed by a pause, which keeps the video still.
        _player.Control!.SeekFast(2_000);

        Assert.Equal(2_000, _player.Control.CurrentTimeMs);
        Assert.False(_player.Control.IsPlaying);
        Assert.Equal(["Play(restart at 2000)", "Pause"], _player.Calls.TakeLast(2));
    }

    [Fact]
    public void AnEmptyAddressOpensNothing()
    {
        // False means that nothing was started: no control, no address and no error event. A bad
        // but non-empty address returns true and reports its error as an event.
        Assert.False(_player.Open(VideoLocation.AbsolutePathOrUrl, "", autoPlay: true));
        _host.Step();

        Assert.Equal("", _player.VideoAddress);
        Assert.Null(_player.Control);
        Assert.Empty(_player.Calls);
        Assert.Empty(_events);
    }

    /// <summary>
    /// Covers relative paths and unsupported schemes, well-formed paths to files that do not exist,
    /// and streaming asset names that would lead outside their folder. The third value is the text
    /// the event listener records.
    /// </summary>
    public static TheoryData<VideoLocation, string, string> BadAddresses() => new()
    {
        { VideoLocation.AbsolutePathOrUrl, "clips/relative.mp4", "Error InvalidAddress" },
        { VideoLocation.AbsolutePathOrUrl, "ftp://media.tamsi.example/clip.mp4", "Error InvalidAddress" },
        { VideoLocation.AbsolutePathOrUrl, "javascript:alert(1)", "Error InvalidAddress" },
        { VideoLocation.AbsolutePathOrUrl, "/no/such/folder/clip.mp4", "Error FileNotFound" },
        { VideoLocation.AbsolutePathOrUrl, "file:///no/such/folder/clip.mp4", "Error FileNotFound" },
        { VideoLocation.RelativeToStreamingAssets, "missing.mp4", "Error FileNotFound" },
        { VideoLocation.RelativeToStreamingAssets, "../outside.mp4", "Error InvalidAddress" },
        { VideoLocation.RelativeToStreamingAssets, "/etc/passwd", "Error InvalidAddress" },
    };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void AddressesThatCannotBeOpenedReportAnErrorWithoutReachingTheBackEnd(VideoLocation location, string path, string expected)
    {
        using var assets = new TempFolder();
        // Lets missing files count as missing; with the fake's assumption left on, the
        // FileNotFound cases could not arise.
        _player.AssumeFilesExist = false;
        _player.StreamingAssetsFolder = assets.Path;

        Assert.True(_player.Open(location, path, autoPlay: true));
        _host.Step();

        Assert.Equal([expected], _events);
        Assert.Empty(_player.Calls);
        // The failed video still counts as the current one: its address and control remain, but it
        // does not play.
        Assert.NotEqual("", _player.VideoAddress);
        Assert.False(_player.Control!.IsPlaying);
        Assert.Contains(_host.Log.Messages(LogLevel.Warning), m => m.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void StreamingAssetsAndFileUrlsOpenAsFullPaths()
    {
        using var assets = new TempFolder();
        var intro = System.IO.Path.Combine(assets.Path, "tamsi_infoScreen.mp4");
        // One byte is enough, since the file has to exist but the fake does not decode it.
        File.WriteAllBytes(intro, [0]);
        _player.AssumeFilesExist = false;
        _player.StreamingAssetsFolder = assets.Path;

        _player.Open(VideoLocation.RelativeToStreamingAssets, "tamsi_infoScreen.mp4", autoPlay: true);
        Assert.Equal(intro, _player.VideoAddress);

        // The file URL must come out as the same plain path as the streaming asset above, without
        // scheme or escapes.
        _player.Open(VideoLocation.AbsolutePathOrUrl, new Uri(intro).AbsoluteUri, autoPlay: true);
        Assert.Equal(intro, _player.VideoAddress);

        _host.Step();
        // No error is reported, and no readiness either, because the fake was not told to finish
        // opening.
        Assert.Empty(_events);
    }

    [Fact]
    public void AFailingListenerDoesNotStopTheOthers()
    {
        var heard = new List<VideoEventKind>();
        var player = (FakeVideoPlayer)_factory.AddPlayer(_host.CreateObject("other"));
        // The failing listener is added first, so the second hears anything only if listeners are
        // called one by one with exceptions caught. The exception goes to the log.
        player.Events += (_, _, _) => throw new InvalidOperationException("listener broke");
        player.Events += (_, kind, _) => heard.Add(kind);
        player.OpensInstantly = true;

        player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        _host.Step();

        Assert.Equal([VideoEventKind.ReadyToPlay, VideoEventKind.FirstFrameReady], heard);
        Assert.True(_host.Log.Contains(LogLevel.Exception, "listener broke"));
    }

    [Fact]
    public void DestroyingTheObjectClosesTheVideoAndSilencesIt()
    {
        _player.Open(VideoLocation.AbsolutePathOrUrl, Clip, autoPlay: true);
        _player.SceneObject.Destroy();
        // The step lets the destruction take effect. Readiness reported afterwards comes from a
        // closed video and must raise nothing.
        _host.Step();
        _player.FinishOpening();
        _host.Step();

        Assert.Equal("Close", _player.Calls[^1]);
        Assert.Empty(_events);
    }

    [Fact]
    public void AutoStartOpensAndPlaysTheStartVideoBeforeTheFirstFrame()
    {
        var player = (FakeVideoPlayer)_factory.AddPlayer(
            _host.CreateObject("intro"),
            new VideoPlayerSettings(Muted: true, Loop: true, AutoStart: true, StartPath: Clip));
        // Adding the player opens nothing yet; the start video is opened when the host steps.
        Assert.Empty(player.Calls);

        _host.Step();

        Assert.Equal(["Open(" + Clip + ", autoPlay: True)"], player.Calls);
        Assert.True(player.Control!.IsMuted);
    }

    /// <summary>
    /// A nested type wins over an imported one of the same name, so TempFolder in this class means
    /// this one. It creates a uniquely named folder and deletes it with its contents on disposal.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public TempFolder() => Path = Directory.CreateTempSubdirectory("tamsi-video-").FullName;

        public string Path { get; }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
