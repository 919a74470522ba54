/*
 * Checks how a looping, muted clip item behaves on a recognised page, from opening to failure.
 * Each test places one item through the scene, which returns the item together with the scripted
 * player behind it. The test then drives that player by hand (opened, first picture, end, failure)
 * or changes the page's tracking status. A frame is stepped before the assertions that depend on
 * the item having reacted. xUnit builds a new scene for each test, while the server fixture is
 * shared by the class.
 */
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Video;

namespace Tamsi.App.Tests.Content;

public sealed class ARCinemagraphContentBehaviourTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private readonly VideoScene _scene;

    public ARCinemagraphContentBehaviourTests(ScriptedServiceServer server)
    {
        _scene = new VideoScene(server);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AClipOnATrackedPageReplacesItsThumbnailAtItsFirstPictureAndLoops()
    {
        // The address is given as http and opened as https. Auto-play is off in the Open call, and
        // the item asks for Play itself without waiting for the opening to finish.
        var (clip, player) = _scene.PlaceCinemagraph(VideoScene.CinemagraphItem("http://cdn.example/loop.mp4"));
        Assert.Equal(["Open(https://cdn.example/loop.mp4, autoPlay: False)", "Play"], player.Calls);
        Assert.True(player.Loop && player.Muted);
        Assert.True(clip.Spinner!.ActiveSelf);
        Assert.True(_scene.Log.Contains(LogLevel.Information, "VIDEO CONTENT ADDED"));

        // An opened video has no picture yet, so swapping the thumbnail at this point would show
        // an empty frame. Only ShowFrame below allows the swap.
        player.FinishOpening();
        _scene.Host.Step();
        Assert.True(clip.Thumbnail!.Enabled, "the thumbnail stays until there is a picture");
        Assert.False(clip.VideoPlayer!.Enabled);

        player.ShowFrame();
        _scene.Host.Step();
        Assert.False(clip.Thumbnail.Enabled);
        Assert.True(clip.VideoPlayer.Enabled && clip.VideoPlayer.HasPicture);
        Assert.False(clip.Spinner.ActiveSelf);
        Assert.True(player.Control!.IsPlaying);

        player.ReachEnd();
        _scene.Host.Step();
        Assert.True(player.Control.IsPlaying, "a loop has no end");
    }

    [Fact]
    public void LosingThePagePausesTheClipAndFindingItGoesOnFromThere()
    {
        var (_, player) = _scene.PlaceCinemagraph(VideoScene.CinemagraphItem(_scene.ClipUrl));
        player.FinishOpening();
        player.ShowFrame();
        _scene.Host.Step();
        // A position other than zero makes a restart visible: if finding the page rewound the
        // clip, the time would no longer be 1700.
        player.TimeMs = 1700;

        _scene.SetPage(TrackingStatus.Limited);
        _scene.Host.Step();
        Assert.False(player.Control!.IsPlaying);

        _scene.SetPage(TrackingStatus.Tracked);
        _scene.Host.Step();
        Assert.True(player.Control.IsPlaying);
        Assert.Equal(1700, player.TimeMs);
        Assert.DoesNotContain("Rewind", player.Calls);
    }

    [Fact]
    public void AClipThatCannotPlayKeepsItsThumbnailDropsTheSpinnerAndLogsEachError()
    {
        var (clip, player) = _scene.PlaceCinemagraph(VideoScene.CinemagraphItem(_scene.ClipUrl));
        player.Fail(VideoErrorCode.CannotPlay);
        _scene.Host.Step();

        Assert.True(clip.Thumbnail!.Enabled);
        Assert.False(clip.VideoPlayer!.Enabled);
        Assert.False(clip.Spinner!.ActiveSelf);
        // The predicate form of Single demands exactly one matching entry, so logging the same
        // failure twice would fail here too.
        Assert.Single(_scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "ERROR: CannotPlay");
    }

    [Fact]
    public void AnItemWithoutAClipAddressOpensNothingAndShowsItsThumbnail()
    {
        var (clip, player) = _scene.PlaceCinemagraph(VideoScene.CinemagraphItem(""));
        // 0.6 seconds is long enough for the fade-in to finish, which is why the alpha can be
        // compared with exactly 1.
        _scene.Host.StepFor(0.6);

        Assert.DoesNotContain(player.Calls, c => c.StartsWith("Open", StringComparison.Ordinal));
        Assert.False(clip.Spinner!.ActiveSelf);
        Assert.True(clip.Thumbnail!.Enabled);
        Assert.Equal(1f, clip.FadeGroup!.Alpha);
    }

    [Fact]
    public void PlayVideoReportsTheItemAsOpened()
    {
        // The page has no pose here, so the report does not depend on the page being found.
        // Stepping until settled lets the report go out before it is counted.
        var (clip, _) = _scene.PlaceCinemagraph(VideoScene.CinemagraphItem(_scene.ClipUrl), TrackingStatus.NoPose);
        clip.PlayVideo();
        _scene.Host.StepUntilSettled();

        Assert.Equal(1, _scene.UsageReports);
    }
}
