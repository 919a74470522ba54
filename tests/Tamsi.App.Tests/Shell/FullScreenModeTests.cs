using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.App.Shell;
using Tamsi.App.Tests.Content;
using Tamsi.App.Tests.Content.Gallery;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Video;
using Tamsi.Records;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Shell;

/// <summary>
/// The three full-screen viewers enter and leave full-screen mode the same way: the tracker
/// stops only once the viewer shows itself open and starts again while it still does, since
/// stopping and starting the tracker loses and finds pages at once and their items look at the
/// viewer then (a video item would otherwise pause the video it handed over, or play it again
/// behind the viewer).
/// </summary>
public sealed class FullScreenModeTests : IClassFixture<ScriptedServiceServer>
{
    private readonly ScriptedServiceServer _server;

    public FullScreenModeTests(ScriptedServiceServer server) => _server = server;

    [Theory]
    [InlineData("gallery")]
    [InlineData("video player")]
    [InlineData("360 viewer")]
    public void TheTrackerStopsAfterTheViewerOpensAndStartsBeforeItCloses(string viewer)
    {
        using var opened = Open(viewer);
        var tracker = new WatchingTrackerSwitch(opened.IsOpen);
        opened.Host.Services.Set<ITrackerSwitch>(tracker);

        opened.Show();
        opened.Host.Step();
        Assert.True(opened.IsOpen());
        opened.Host.Input.PressBack();

        Assert.False(opened.IsOpen());
        Assert.Equal([("off", true), ("on", true)], tracker.Switches);
    }

    private OpenedViewer Open(string viewer)
    {
        switch (viewer)
        {
            case "gallery":
            {
                var scene = new GalleryScene();
                var item = GalleryScene.Item(scene.Image("a"));
                return new OpenedViewer(scene.Host, () => scene.Gallery.Show(item), () => scene.Gallery.IsVisible, scene);
            }

            case "video player":
            {
                var scene = new VideoScene(_server);
                var player = scene.Players.AddPlayer(scene.Host.CreateObject("Player"));
                player.Open(VideoLocation.AbsolutePathOrUrl, scene.ClipUrl, autoPlay: true);
                return new OpenedViewer(scene.Host, () => scene.FullScreen.Show(player, null), () => scene.FullScreen.IsFullscreen, scene);
            }

            default:
            {
                var scene = new PanoramaScene(_server);
                var data = new ArContentData { ImageUrl = scene.Url(PanoramaScene.MeadowPath), HeightByWidth = 50 };
                return new OpenedViewer(scene.Host, () => scene.Viewer.Show(data, null), () => scene.Viewer.IsOpen, scene);
            }
        }
    }

    private sealed record OpenedViewer(TestHost Host, Action Show, Func<bool> IsOpen, IDisposable Scene) : IDisposable
    {
        public void Dispose() => Scene.Dispose();
    }

    /// <summary>The app's tracker switch, noting at each switch whether the viewer showed itself open.</summary>
    private sealed class WatchingTrackerSwitch(Func<bool> viewerIsOpen) : ITrackerSwitch
    {
        private readonly ArTrackerSwitch _real = new();

        public List<(string Switch, bool ViewerOpen)> Switches { get; } = new();

        public void SwitchOff()
        {
            Switches.Add(("off", viewerIsOpen()));
            _real.SwitchOff();
        }

        public void SwitchOn()
        {
            Switches.Add(("on", viewerIsOpen()));
            _real.SwitchOn();
        }
    }
}
