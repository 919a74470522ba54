/*
 * Checks which quad a VideoDisplay draws for its player's current picture, using a fake player
 * whose opening and frames the test triggers by hand. The display is 400 x 300 in the middle of a
 * 1000 x 2000 screen, thus x 300 to 700 and y 850 to 1150. Changes to player or display are
 * followed by a host step, and DrawnBy then reads the quads that frame left behind.
 */
using System.Numerics;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Tests.Ui;
using Tamsi.Platform.Video;
using Tamsi.TestSupport.Video;

namespace Tamsi.Platform.Tests.Video;

public sealed class VideoDisplayTests
{
    [Fact]
    public void TheDisplayDrawsThePlayersPictureOnlyOnceThereIsOne()
    {
        using var scene = UiScene.Create(1000, 2000);
        var display = UiScene.With<VideoDisplay>(UiScene.Child(scene.Root, "Video", new Vector2(400, 300)));
        var factory = new FakeVideoPlayerFactory();
        var player = (FakeVideoPlayer)factory.AddPlayer(scene.Host.CreateObject("player"));
        display.Player = player;
        player.Open(VideoLocation.AbsolutePathOrUrl, "https://example.org/clip.mp4", autoPlay: true);
        scene.Host.Step();

        // The video is opening but has no picture, so no placeholder quad may appear.
        Assert.Empty(DrawnBy(scene, display));

        player.FinishOpening();
        player.ShowFrame(16, 9, red: 10, green: 200, blue: 30);
        scene.Host.Step();

        var quad = Assert.Single(DrawnBy(scene, display));
        Assert.Same(player.CurrentFrame, quad.Texture);
        // Without PreserveAspect the 16 x 9 picture is stretched over the whole display.
        Assert.Equal(new Vector3(300, 850, 0), quad.Corner0);
        Assert.Equal(new Vector3(700, 1150, 0), quad.Corner2);

        display.Player = null;
        scene.Host.Step();
        Assert.Empty(DrawnBy(scene, display));
    }

    [Theory]
    [InlineData(16, 9, 300, 887.5f, 700, 1112.5f)]   // wider than the 400 x 300 display: bars above and below
    [InlineData(9, 16, 415.625f, 850, 584.375f, 1150)] // taller: bars left and right
    public void KeepingTheProportionsLetterboxesThePictureInTheMiddle(int width, int height, float left, float bottom, float right, float top)
    {
        using var scene = UiScene.Create(1000, 2000);
        var display = UiScene.With<VideoDisplay>(UiScene.Child(scene.Root, "Video", new Vector2(400, 300)));
        display.PreserveAspect = true;
        var player = (FakeVideoPlayer)new FakeVideoPlayerFactory().AddPlayer(scene.Host.CreateObject("player"));
        display.Player = player;
        player.Open(VideoLocation.AbsolutePathOrUrl, "https://example.org/clip.mp4", autoPlay: true);
        player.FinishOpening();
        player.ShowFrame(width, height);
        scene.Host.Step();

        var quad = Assert.Single(DrawnBy(scene, display));
        // For 16 x 9 the height is 400 x 9 / 16 = 225, so 1000 ± 112.5; for 9 x 16 the width is
        // 300 x 9 / 16 = 168.75, so 500 ± 84.375.
        Assert.Equal(new Vector3(left, bottom, 0), quad.Corner0);
        Assert.Equal(new Vector3(right, top, 0), quad.Corner2);
    }

    /// <summary>
    /// Does not run a frame itself, so callers must step the host first.
    /// </summary>
    private static List<QuadDraw> DrawnBy(UiScene scene, VideoDisplay display) =>
        RenderSystem.Of(scene.Host.Engine).DrawList.OverlayPass.Quads.Where(q => q.Source == display).ToList();
}
