/*
 * Drives VlcVideoPlayer from the outside: a factory adds a player to an object of the TestHost,
 * Open starts a file or a loopback HTTPS address, and the test steps the host until an event or a
 * clock position turns up. NewPlayer writes each player's events as text into _events, which the
 * tests compare for content and order. StepUntil waits for a condition under a frame cap, while
 * StepRealTime lets a set time pass. One test works a level lower and calls VlcPlayback directly,
 * and another swaps the native library for a loader that throws.
 */
using Tamsi.Desktop.Video;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Video;
using Tamsi.TestSupport;
using Tamsi.Desktop.Tests.Hosting;

namespace Tamsi.Desktop.Tests.Video;

/// <summary>
/// The native back end, headless, on the real library. The library plays in real time, so
/// these tests step frames with a short real pause in each (frame cap = time limit).
/// </summary>
[Collection(NativeVideoCollection.Name)]
public sealed class VlcVideoPlayerTests : IClassFixture<EncodedClips>, IDisposable
{
    /// <summary>
    /// Slept between host steps, and also the divisor that turns a time limit into a frame count,
    /// so both helpers change with it.
    /// </summary>
    private const int RealMillisecondsPerFrame = 10;

    // The native player keeps real time; the suite runs desktop programs beside these tests, so a
    // wait may take several times its quiet-machine length. It still ends as soon as its condition holds.
    private const int LoadAllowance = 5;

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so the host and the event list
    /// start fresh, while the encoded clips are shared through the class fixture.
    /// </summary>
    private readonly TestHost _host = TestHost.Create();
    private readonly List<string> _events = new();
    private readonly EncodedClips _clips;

    public VlcVideoPlayerTests(EncodedClips clips)
    {
        _clips = clips;
    }

    public void Dispose() => _host.Dispose();

    [SkippableFact]
    public void PlaysAFileHeadlessWithEventsInOrderAndRealPictures()
    {
        var player = NewPlayer();
        player.Muted = true;

        Assert.True(player.Open(VideoLocation.AbsolutePathOrUrl, VideoTestClip.Path, autoPlay: true));
        StepUntil(() => _events.Contains("FirstFrameReady"), seconds: 3);
        // The frame object is kept and read again after the end: its Version must grow in place as
        // new pictures arrive, so this also relies on the player reusing the object.
        var frame = player.CurrentFrame!;
        var firstVersion = frame.Version;

        // Comparing the whole list checks the order and also that no error or repeated event
        // slipped in.
        Assert.Equal(["ReadyToPlay", "FirstFrameReady"], _events);
        Assert.Equal((VideoTestClip.Width, VideoTestClip.Height), (frame.Width, frame.Height));
        Assert.Contains(frame.Pixels.ToArray(), b => b != 0);
        Assert.InRange(player.Info!.DurationMs, VideoTestClip.DurationMs - 100, VideoTestClip.DurationMs + 100);
        Assert.True(player.Control!.IsPlaying);
        Assert.True(player.Control.IsMuted);

        StepUntil(() => _events.Contains("Finished"), seconds: 4);
        Assert.Equal(["ReadyToPlay", "FirstFrameReady", "Finished"], _events);
        // The clip holds 50 pictures (2 s at 25 fps). Asking for more than 10 new ones proves
        // movement and leaves room for pictures dropped under load.
        Assert.True(frame.Version > firstVersion + 10, $"pictures kept coming (version {firstVersion} → {frame.Version})");
        Assert.False(player.Control.IsPlaying);
    }

    [SkippableTheory]
    [InlineData("h264-baseline")]
    [InlineData("h264-main")]
    [InlineData("vp8-webm")]
    [InlineData("h264-not-mod-16")]
    [InlineData("vp8-odd-size")]
    [InlineData("no-audio")]
    public void PlaysTheEncodingsPublishersUploadAtTheirOwnSize(string kind)
    {
        // Blocks until the clip is encoded, so encoding time does not eat into the step limits
        // below, and skips here when ffmpeg is missing.
        var path = _clips.PathOf(kind);
        // The expected size comes from the same table that drove the encode. For 637 × 359 the
        // frame must have exactly that size, not 640 × 368, the next multiples of 16.
        var (width, height, _, _) = EncodedClips.Kinds[kind];
        var player = NewPlayer();
        player.Muted = true;

        player.Open(VideoLocation.AbsolutePathOrUrl, path, autoPlay: true);
        StepUntil(() => _events.Contains("FirstFrameReady"), seconds: 3);
        var version = player.CurrentFrame!.Version;
        StepUntil(() => player.Control!.CurrentTimeMs > 600, seconds: 2, "time moves on");

        Assert.Equal(["ReadyToPlay", "FirstFrameReady"], _events);
        Assert.Equal((width, height), (player.CurrentFrame.Width, player.CurrentFrame.Height));
        // From the first picture to 600 ms there are about 15 pictures at 25 fps, so more than 5
        // is a loose lower bound.
        Assert.True(player.CurrentFrame.Version > version + 5, "new pictures keep coming");
        // Looks for a middle value, 21 to 234. A picture made only of bytes 0 and 255, such as a
        // blank opaque one, would pass a plain non-zero check but fails this one.
        Assert.Contains(player.CurrentFrame.Pixels.ToArray(), b => b is > 20 and < 235);
    }

    [SkippableFact]
    public void APausedPictureIsNotHandedOverAgain()
    {
        var player = NewPlayer();
        player.Open(VideoLocation.AbsolutePathOrUrl, _clips.PathOf("h264-main"), autoPlay: true);
        // While Control is null the comparison is false, so the wait simply goes on.
        StepUntil(() => player.Control?.CurrentTimeMs > 300, seconds: 3);

        player.Pause();
        // Pictures already under way when Pause is called may still arrive, so the reference
        // version is taken only after this settling time.
        StepRealTime(milliseconds: 400);
        var version = player.CurrentFrame!.Version;
        var versions = new List<long>();
        // Ten samples 100 ms apart cover about a second, in which a playing clip would have
        // brought some 25 pictures. The list of versions goes into the failure message.
        for (var i = 0; i < 10; i++)
        {
            StepRealTime(milliseconds: 100);
            versions.Add(player.CurrentFrame.Version);
        }

        Assert.True(versions.All(v => v == version), $"versions while paused: {version} then {string.Join(", ", versions)}");

        Assert.Equal(version, player.CurrentFrame.Version);
        player.Play();
        StepUntil(() => player.CurrentFrame.Version > version + 3, seconds: 2, "pictures come again once it plays");
    }

    [SkippableFact]
    public async Task TwoPlayersOfOneAddressPlaySideBySide()
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var client = server.PinnedClient();
        var first = NewPlayer(client);
        var second = NewPlayer(client);

        first.Open(VideoLocation.AbsolutePathOrUrl, server.Url("/media/clip.mp4").AbsoluteUri, autoPlay: true);
        second.Open(VideoLocation.AbsolutePathOrUrl, server.Url("/media/clip.mp4").AbsoluteUri, autoPlay: true);
        StepUntil(() => first.Control!.CurrentTimeMs > 500 && second.Control!.CurrentTimeMs > 500, seconds: 3, "both play");

        // Two players on one address must each own a frame. Both write to the same _events list,
        // so their first pictures are counted together.
        Assert.NotSame(first.CurrentFrame, second.CurrentFrame);
        Assert.Equal(2, _events.Count(e => e == "FirstFrameReady"));
    }

    [SkippableFact]
    public async Task ADownloadTheNetworkCutsEndsInANetworkErrorWithoutHanging()
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var client = server.PinnedClient();
        var player = NewPlayer(client);

        player.Open(VideoLocation.AbsolutePathOrUrl, server.Url("/cut/clip.mp4").AbsoluteUri, autoPlay: true);
        StepUntil(() => _events.Any(e => e.StartsWith("Error", StringComparison.Ordinal)), seconds: 5);

        // Only errors are compared, because a third of the file does arrive and events before the
        // cut are left open. Exactly one error must come.
        Assert.Equal(["Error NetworkError"], _events.Where(e => e.StartsWith("Error", StringComparison.Ordinal)));
        Assert.False(player.Control!.IsPlaying);
    }

    [SkippableFact]
    public async Task AServerThatDripsAByteASecondFailsWithinTheSilenceLimit()
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var client = server.PinnedClient();
        // A byte comes each second, more often than this two-second limit, so a timer restarted by
        // every byte would not run out. The test demands a failure all the same.
        var player = NewPlayer(client, silenceLimit: TimeSpan.FromSeconds(2));
        var opened = System.Diagnostics.Stopwatch.StartNew();

        player.Open(VideoLocation.AbsolutePathOrUrl, server.Url("/drip/clip.mp4").AbsoluteUri, autoPlay: true);
        StepUntil(() => _events.Any(e => e.StartsWith("Error", StringComparison.Ordinal)), seconds: 8);

        Assert.Equal(["Error NetworkError"], _events);
        // The step limit alone would allow far longer, so this range is the real bound. Its top
        // stays below the client's own 10 second timeout, which therefore cannot be what ended the
        // wait.
        Assert.InRange(opened.Elapsed.TotalSeconds, 1.5, 6);
        Assert.False(player.Control!.IsPlaying);
    }

    [SkippableFact]
    public async Task TextServedAsAVideoIsAnErrorNotAPicture()
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var client = server.PinnedClient();
        var player = NewPlayer(client);

        player.Open(VideoLocation.AbsolutePathOrUrl, server.Url("/text/clip.mp4").AbsoluteUri, autoPlay: true);
        StepUntil(() => _events.Any(e => e.StartsWith("Error", StringComparison.Ordinal)), seconds: 5);

        // The response is a complete 200 labelled video/mp4, so the error has to come from the
        // content. Comparing the full list also rules out a ReadyToPlay before it.
        Assert.Equal(["Error CannotPlay"], _events);
        Assert.Null(player.CurrentFrame);
    }

    [SkippableFact]
    public async Task PlaysOverHttpsThroughThePinnedClientWithRangeRequests()
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var client = server.PinnedClient();
        var player = NewPlayer(client);

        player.Open(VideoLocation.AbsolutePathOrUrl, server.Url("/media/clip.mp4").AbsoluteUri, autoPlay: true);
        StepUntil(() => _events.Contains("FirstFrameReady"), seconds: 3);

        Assert.Equal(["ReadyToPlay", "FirstFrameReady"], _events);
        Assert.Contains(player.CurrentFrame!.Pixels.ToArray(), b => b != 0);
        // The server records an empty string for a request without a Range header, and that would
        // fail this check.
        Assert.All(server.Ranges, r => Assert.StartsWith("bytes=", r, StringComparison.Ordinal));
        var time = player.Control!.CurrentTimeMs;
        StepUntil(() => player.Control.CurrentTimeMs > time + 200, seconds: 2, "time moves on");
    }

    [SkippableFact]
    public void OpenedWithoutAutoplayShowsItsFirstPictureAndWaits()
    {
        var player = NewPlayer();

        player.Open(VideoLocation.AbsolutePathOrUrl, VideoTestClip.Path, autoPlay: false);
        StepUntil(() => _events.Contains("FirstFrameReady"), seconds: 3);
        // Time has to pass before the checks: a clock that was wrongly running would by now stand
        // near 300 ms, outside the 0 to 100 allowed below.
        StepRealTime(milliseconds: 300);

        Assert.False(player.Control!.IsPlaying);
        Assert.InRange(player.Control.CurrentTimeMs, 0, 100);
        Assert.Contains(player.CurrentFrame!.Pixels.ToArray(), b => b != 0);

        player.Play();
        StepUntil(() => player.Control.CurrentTimeMs > 400, seconds: 2, "playback starts when asked");
        Assert.True(player.Control.IsPlaying);
    }

    [SkippableFact]
    public void PausingStopsTheClockAndPlayingGoesOnFromThere()
    {
        var player = NewPlayer();
        player.Open(VideoLocation.AbsolutePathOrUrl, VideoTestClip.Path, autoPlay: true);
        StepUntil(() => player.Control!.CurrentTimeMs > 300, seconds: 3);

        player.Pause();
        // Lets the pause take effect before the position is noted. In the 400 ms that follow, the
        // clock may creep by 50 ms at most.
        StepRealTime(milliseconds: 150);
        var pausedAt = player.Control!.CurrentTimeMs;
        StepRealTime(milliseconds: 400);

        Assert.False(player.Control.IsPlaying);
        Assert.InRange(player.Control.CurrentTimeMs, pausedAt, pausedAt + 50);

        player.Play();
        // Measured from the paused position, so a restart from zero would also have to play past
        // that point. The target still lies well before the end, hence no Finished.
        StepUntil(() => player.Control.CurrentTimeMs > pausedAt + 300, seconds: 2, "playback goes on");
        Assert.DoesNotContain("Finished", _events);
    }

    [SkippableFact]
    public void SeekingMovesPlaybackAndALaterPlayAfterTheEndStartsOver()
    {
        var player = NewPlayer();
        player.Open(VideoLocation.AbsolutePathOrUrl, VideoTestClip.Path, autoPlay: true);
        StepUntil(() => _events.Contains("FirstFrameReady"), seconds: 3);

        player.Control!.SeekFast(1600);
        // The wait accepts 1500 for a seek to 1600, as a fast seek may land a little early. About
        // 400 ms of clip then remain until Finished.
        StepUntil(() => player.Control.CurrentTimeMs >= 1500, seconds: 1, "the seek lands");
        StepUntil(() => _events.Contains("Finished"), seconds: 2, "the rest of the clip plays");

        player.Play();
        // The upper bound matters: the old position near 2000 ms cannot satisfy it, so only a real
        // restart does. Finished must still be there just once, since the second run has not
        // ended.
        StepUntil(() => player.Control.IsPlaying && player.Control.CurrentTimeMs is > 100 and < 1000, seconds: 2, "playing again from the start");
        Assert.Single(_events, "Finished");
    }

    /// <summary>
    /// 300 rewinds in the middle of playback, while 1700 does so about 300 ms before the end, where
    /// the rewind and the end of the clip come close together.
    /// </summary>
    [SkippableTheory]
    [InlineData(300)]
    [InlineData(1700)]
    public async Task UnmutingAndRewindingAPlayingPreviewPlaysOnFromTheStart(long at)
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var client = server.PinnedClient();
        var player = NewPlayer(client);
        player.Muted = true;
        player.Open(VideoLocation.AbsolutePathOrUrl, server.Url("/media/clip.mp4").AbsoluteUri, autoPlay: true);
        StepUntil(() => player.Control?.CurrentTimeMs >= at, seconds: 4, "the preview plays");
        // Counted rather than assumed to be zero, so the last check concerns only what happens
        // after the rewind.
        var endsBefore = _events.Count(e => e == "Finished");

        player.Play();
        player.Control!.Mute(false);
        player.Rewind();
        player.Control.Play();
        // In the 1700 case the old position is already beyond 800, so without this pause the next
        // wait could pass before the rewind took effect.
        StepRealTime(milliseconds: 200);
        StepUntil(() => player.Control.CurrentTimeMs >= 800, seconds: 3, $"playing on after the rewind; events {string.Join(", ", _events)}");

        Assert.True(player.Control.IsPlaying);
        Assert.False(player.Control.IsMuted);
        Assert.Equal(endsBefore, _events.Count(e => e == "Finished"));
    }

    [SkippableFact]
    public void ALoopingVideoStartsAgainInsteadOfFinishing()
    {
        var player = NewPlayer();
        player.Loop = true;
        player.Open(VideoLocation.AbsolutePathOrUrl, VideoTestClip.Path, autoPlay: true);
        StepUntil(() => _events.Contains("FirstFrameReady"), seconds: 3);

        player.Control!.SeekFast(1700);
        // Waiting until the seek has landed gives the next wait its meaning: from 1600 on, a time
        // below 1000 can only come from starting over. Without it, the time before the seek might
        // pass.
        StepUntil(() => player.Control.CurrentTimeMs >= 1600, seconds: 1, "the seek lands");
        StepUntil(() => player.Control.CurrentTimeMs is > 0 and < 1000, seconds: 2, "back at the start");

        Assert.DoesNotContain("Finished", _events);
        Assert.True(player.Control.IsPlaying);
    }

    [SkippableFact]
    public async Task ALoopingVideoOverHttpsStartsAgain()
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var client = server.PinnedClient();
        var player = NewPlayer(client);
        player.Loop = true;

        player.Open(VideoLocation.AbsolutePathOrUrl, server.Url("/media/clip.mp4").AbsoluteUri, autoPlay: true);
        StepUntil(() => _events.Contains("FirstFrameReady"), seconds: 3);
        player.Control!.SeekFast(1700);
        StepUntil(() => player.Control.CurrentTimeMs >= 1600, seconds: 1, "the seek lands");
        StepUntil(() => player.Control.CurrentTimeMs is > 0 and < 1000, seconds: 2, "back at the start");

        // The full list shows that starting over repeats neither ReadyToPlay nor FirstFrameReady,
        // and raises no Finished or error over HTTPS.
        Assert.Equal(["ReadyToPlay", "FirstFrameReady"], _events);
    }

    [SkippableTheory]
    [InlineData("missing file", "Error FileNotFound")]
    [InlineData("garbage file", "Error CannotPlay")]
    [InlineData("https 404", "Error NetworkError")]
    [InlineData("https untrusted", "Error NetworkError")]
    public async Task VideosThatCannotPlayGiveOneErrorEvent(string what, string expected)
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var pinned = server.PinnedClient();
        using var unpinned = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var folder = Directory.CreateTempSubdirectory("tamsi-vlc-");
        try
        {
            var garbage = Path.Combine(folder.FullName, "garbage.mp4");
            // Random bytes from a fixed seed make a file that exists but is no video, the same one
            // on each run.
            var bytes = new byte[50_000];
            new Random(9).NextBytes(bytes);
            File.WriteAllBytes(garbage, bytes);
            // The pinned client serves the first three cases, so a certificate cannot be their
            // cause. Only the last case, the default arm, asks for an existing clip with a client
            // that rejects the certificate.
            var (address, client) = what switch
            {
                "missing file" => (Path.Combine(folder.FullName, "none.mp4"), pinned),
                "garbage file" => (garbage, pinned),
                "https 404" => (server.Url("/media/none.mp4").AbsoluteUri, pinned),
                _ => (server.Url("/media/clip.mp4").AbsoluteUri, unpinned),
            };
            var player = NewPlayer(client);

            player.Open(VideoLocation.AbsolutePathOrUrl, address, autoPlay: true);
            StepUntil(() => _events.Any(e => e.StartsWith("Error", StringComparison.Ordinal)), seconds: 3);
            // Steps on after the first error so that a second one would still be caught by the
            // comparison.
            StepRealTime(milliseconds: 200);

            Assert.Equal([expected], _events.Where(e => e.StartsWith("Error", StringComparison.Ordinal)));
            Assert.DoesNotContain("FirstFrameReady", _events);
            Assert.False(player.Control!.IsPlaying);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void WithoutTheNativeLibraryEveryOpenIsAnErrorEventNotACrash()
    {
        // The loader passed in throws as .NET does when a shared library is absent, so this test
        // needs no installed library and is a plain Fact.
        var runtime = new VlcRuntime(VlcOptions.Headless, _ => throw new DllNotFoundException("Unable to load shared library 'libvlc'"));
        var player = (VlcVideoPlayer)new VlcVideoPlayerFactory(runtime, httpsClient: null, streamingAssetsFolder: "").AddPlayer(_host.CreateObject("video"));
        player.Events += (_, kind, code) => _events.Add($"{kind} {code}");

        // Two opens, one with a file and one with a web address, must give one error each. Play
        // and SeekFast on the failed player must add nothing, and Control must exist even then.
        player.Open(VideoLocation.AbsolutePathOrUrl, VideoTestClip.Path, autoPlay: true);
        _host.Step();
        player.Open(VideoLocation.AbsolutePathOrUrl, "https://media.tamsi.example/clip.mp4", autoPlay: false);
        player.Play();
        player.Control!.SeekFast(500);
        _host.Step();

        Assert.Equal(["Error PlayerUnavailable", "Error PlayerUnavailable"], _events);
        Assert.False(runtime.IsAvailable);
        Assert.Contains("libvlc5", runtime.Failure, StringComparison.Ordinal);
        Assert.True(_host.Log.Contains(LogLevel.Error, "libvlc"));
    }

    [SkippableFact]
    public async Task ClosingDuringHttpsPlaybackReturnsAtOnceAndSilencesThePlayer()
    {
        await using var server = await LoopbackMediaServer.StartAsync(VideoTestClip.Bytes());
        using var client = server.PinnedClient();
        var player = NewPlayer(client);
        player.Open(VideoLocation.AbsolutePathOrUrl, server.Url("/media/clip.mp4").AbsoluteUri, autoPlay: true);
        StepUntil(() => _events.Contains("FirstFrameReady"), seconds: 3);

        // Times the call itself on the stepping thread. The 50 ms limit is not stretched by
        // LoadAllowance, so Close must not wait for the network or for the native player's
        // release.
        var started = System.Diagnostics.Stopwatch.StartNew();
        player.Close();
        Assert.True(started.ElapsedMilliseconds < 50, $"closing took {started.ElapsedMilliseconds} ms on the UI thread");

        // Gives late callbacks time to surface; the event list must still be what it was before
        // closing.
        StepRealTime(milliseconds: 300);
        Assert.Null(player.CurrentFrame);
        Assert.Null(player.Control);
        Assert.Equal(["ReadyToPlay", "FirstFrameReady"], _events);
    }

    /// <summary>
    /// A stopped playback's player is released on its queue; a second stop or a call queued
    /// after the stop used to hand the library a released (null) player and end the process.
    /// </summary>
    [SkippableFact]
    public async Task CallsAfterAStopAndASecondStopNeverReachTheReleasedPlayer()
    {
        // This player is never opened. It only serves as the owner that the directly built
        // VlcPlayback asks for.
        var player = NewPlayer();
        var playback = new VlcPlayback(player, Runtime().Library!, session: 1, VideoTestClip.Path, httpsClient: null,
            TimeSpan.FromSeconds(5), autoPlay: true, muted: true, loop: false, seeksSoFar: 0);
        playback.Start();
        // Lets the queued start run first, so that the stops below meet a player that has really
        // been started.
        await playback.Idle;

        playback.Stop();
        playback.Stop();
        playback.Play(restartAtMs: 0);
        playback.Play(restartAtMs: null);
        playback.Seek(500, seekNumber: 1);
        playback.Pause();
        playback.Mute(false);
        // The limit turns a stuck queue into a TimeoutException instead of a hanging run. Getting
        // past it shows that the process survived the late calls.
        await playback.Idle.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, playback.TimeMs);
    }

    /// <summary>
    /// Needs a runtime that loaded the library. A missing one is reported as a skip, which xUnit
    /// only honours under the Skippable attributes, so tests that come through here must use them.
    /// </summary>
    private static VlcRuntime Runtime()
    {
        var runtime = VlcRuntime.ForProcess(VlcOptions.Headless);
        NativeRequirement.Require("libvlc (apt-get install libvlc5 vlc-plugin-base)", runtime.IsAvailable);
        return runtime;
    }

    /// <summary>
    /// The handler is attached before the player is returned, so no event of a later Open is
    /// missed. A null silenceLimit means the default one.
    /// </summary>
    private VlcVideoPlayer NewPlayer(HttpClient? httpsClient = null, TimeSpan? silenceLimit = null)
    {
        var factory = new VlcVideoPlayerFactory(Runtime(), httpsClient, streamingAssetsFolder: "") { SilenceLimit = silenceLimit ?? Tamsi.Platform.Net.HttpSettings.DefaultSilenceTimeout };
        var player = (VlcVideoPlayer)factory.AddPlayer(_host.CreateObject("video"));
        // An event without an error code is written as its kind alone, such as "Finished", and one
        // with a code as "Error NetworkError". The tests compare these exact texts.
        player.Events += (_, kind, code) => _events.Add(code == VideoErrorCode.None ? kind.ToString() : $"{kind} {code}");
        return player;
    }

    /// <summary>
    /// Checks the condition, then sleeps one frame's time if it does not hold. The cap for 3
    /// seconds is 3 × 5 × 1000 / 10 = 1500 frames, at least 15 seconds of sleeping before the wait
    /// fails.
    /// </summary>
    private void StepUntil(Func<bool> condition, double seconds, string? because = null) =>
        _host.StepUntil(
            () =>
            {
                if (condition())
                    return true;
                Thread.Sleep(RealMillisecondsPerFrame);
                return false;
            },
            maxFrames: (int)(seconds * LoadAllowance * 1000 / RealMillisecondsPerFrame),
            because ?? $"events so far: {string.Join(", ", _events)}");

    /// <summary>
    /// Sleeps and steps in turn, so the host keeps running while real time passes. The count rounds
    /// up, 155 ms giving 16 steps, and LoadAllowance plays no part.
    /// </summary>
    private void StepRealTime(int milliseconds)
    {
        for (var waited = 0; waited < milliseconds; waited += RealMillisecondsPerFrame)
        {
            Thread.Sleep(RealMillisecondsPerFrame);
            _host.Step();
        }
    }
}
