using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport.Video;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>
/// The videos of the sample publication in the main scene, with fake players: the inline
/// preview on page 1 drawn on the paper, a play, the full-screen player and the back key, with
/// the AR engine really stopping and starting (which loses and finds the page at once).
/// </summary>
public sealed class VideoSceneTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    private readonly AppSceneHost _app;

    public VideoSceneTests(LocalServiceFixture service)
    {
        _app = new AppSceneHost(service);
        _app.StartAppAndCloseInfo();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void ThePreviewLiesOnThePaperAndGoingFullScreenAndBackKeepsItPlaying()
    {
        _app.Ar.AimAtPage(_app.Page(1));
        var (item, player) = WaitForVideo();
        Assert.StartsWith("Open(https://", player.Calls[0], StringComparison.Ordinal);
        Assert.EndsWith("/media/video/welcome.mp4, autoPlay: True)", player.Calls[0], StringComparison.Ordinal);
        player.FinishOpening();
        player.ShowFrame();
        _app.Host.Step();

        // The picture is drawn through the AR camera, on the paper where the page prints the video.
        var picture = Assert.Single(_app.QuadsOf(item.Player!));
        Assert.Contains(picture, RenderSystem.Of(_app.Engine).DrawList.PassOf(_app.ArCamera)!.Quads);
        var page = _app.Page(1);
        var printed = OnScreen(page.PointOnPage(0.08f, 0.2f));
        Assert.Contains(new[] { picture.Corner0, picture.Corner1, picture.Corner2, picture.Corner3 }, c => Vector2.Distance(OnScreen(c), printed) < 4f);

        _app.Tap(item.PlayButton!);
        _app.Tap(item.FullScreenButton!);
        var screen = _app.Single<FullScreenVideoCanvas>();
        Assert.True(screen.IsFullscreen);
        Assert.False(_app.Ar.IsRunning);
        Assert.True(player.Control!.IsPlaying && !player.Control.IsMuted, "the video plays on full screen, with sound");
        Assert.Equal(ScreenOrientation.AutoRotation, InputState.Of(_app.Engine).RequestedOrientation);

        InputState.Of(_app.Engine).QueueBackKey();
        _app.Host.StepFor(0.5);
        Assert.False(screen.IsFullscreen);
        Assert.True(_app.Ar.IsRunning);
        Assert.Equal(ScreenOrientation.Portrait, InputState.Of(_app.Engine).RequestedOrientation);
        Assert.True(player.Control.IsPlaying);
        Assert.True(item.ShouldPlayVideo);
        Assert.False(_app.Engine.QuitRequested);
    }

    private Vector2 OnScreen(Vector3 world)
    {
        var point = _app.ArCamera.WorldToScreenPoint(world);
        return new Vector2(point.X, point.Y);
    }

    private (ARVideoContentBehaviour Item, FakeVideoPlayer Player) WaitForVideo()
    {
        ARVideoContentBehaviour? item = null;
        _app.Host.StepUntil(() => (item = _app.Engine.FindFirstInScene<ARVideoContentBehaviour>()) is { FadeGroup.Alpha: 1f }, because: "the video item has faded in");
        return (item!, (FakeVideoPlayer)item!.VideoPlayer!);
    }
}
