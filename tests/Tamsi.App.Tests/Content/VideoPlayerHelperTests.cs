/*
 * Checks that one static call pauses the videos of two items in the same scene, one of them a
 * popup item, and clears their intent to play.
 */
using Tamsi.App.Content;
using Tamsi.App.Tests.Publication;

namespace Tamsi.App.Tests.Content;

public sealed class VideoPlayerHelperTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private readonly VideoScene _scene;

    public VideoPlayerHelperTests(ScriptedServiceServer server)
    {
        _scene = new VideoScene(server);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void PauseAllVideoPausesEveryVideoItemAndForgetsThatItShouldPlay()
    {
        var first = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl));
        var second = _scene.PlaceVideo(VideoScene.VideoItem(_scene.ClipUrl, popup: true));
        foreach (var (_, player) in new[] { first, second })
        {
            player.FinishOpening();
            player.ShowFrame();
        }

        _scene.Host.Step();
        first.Item.PlayVideo();
        second.Item.PlayVideo();
        // Hides the second item before the call, so the test fails if the pause reaches only
        // active objects.
        second.Item.SceneObject.Parent!.SetActive(false);

        VideoPlayerHelper.PauseAllVideo();

        Assert.All(new[] { first, second }, video =>
        {
            Assert.False(video.Item.ShouldPlayVideo);
            Assert.False(video.Player.BackendPlaying);
            // The last recorded call has to be the pause, so a play issued after it would fail
            // here.
            Assert.Equal("Pause", video.Player.Calls[^1]);
        });
    }
}
