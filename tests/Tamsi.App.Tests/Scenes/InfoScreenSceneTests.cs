/*
 * Checks the info screen across launches by starting the app on a data folder that the test owns.
 * The first launch stores a preference that keeps the screen shut on the next, so the two hosts
 * must run one after the other on the same folder. The fake video player records its calls, which
 * shows when the video is opened and closed.
 */
using Tamsi.App.Shell;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Video;
using Tamsi.TestSupport;
using Xunit;

namespace Tamsi.App.Tests.Scenes;

/// <summary>The info screen of the main scene: open on the first launch with the introduction video, closed by its control, shut on later launches.</summary>
public sealed class InfoScreenSceneTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    private readonly LocalServiceFixture _service;
    /// <summary>
    /// New for each test, so each begins as a first launch. A host given a folder does not delete
    /// it; this class does.
    /// </summary>
    private readonly TempFolder _data = new();

    public InfoScreenSceneTests(LocalServiceFixture service)
    {
        _service = service;
    }

    public void Dispose() => _data.Dispose();

    [Fact]
    public void TheFirstLaunchOpensTheInfoScreenWithTheIntroVideoAndTheCloseControlShutsIt()
    {
        // The block disposes of the first app before the second opens the same folder.
        using (var app = new AppSceneHost(_service, _data.Path))
        {
            app.StartApp();
            app.Host.StepFor(0.3);

            var player = Assert.Single(app.Videos.Players);
            Assert.Equal([$"Open({Path.Combine(AppSceneHost.AssetsFolder, InfoScreen.VideoPathAndroid)}, autoPlay: True)"], player.Calls);
            Assert.True(player.Loop);
            Assert.Same(player, app.Named("Picture").FindComponent<VideoDisplay>()!.Player);
            Assert.Equal((1f, true), (app.InfoFadeGroup.Alpha, app.InfoFadeGroup.Interactable));
            Assert.Equal(0f, app.Named("Header").FindComponent<Platform.Ui.FadeGroup>()!.Alpha);
            Assert.Equal(0f, app.Named("Scan area").FindComponent<Platform.Ui.FadeGroup>()!.Alpha);
            // The fallback of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, app.Preferences.Get(InfoScreen.ShouldShowOnLaunchKey, -1));

            app.Tap(app.Named("Close button"));
            app.Host.StepFor(0.35);

            // Comparing the full list also rules out a second Open or a repeated Close.
            Assert.Equal([$"Open({Path.Combine(AppSceneHost.AssetsFolder, InfoScreen.VideoPathAndroid)}, autoPlay: True)", "Close"], player.Calls);
            Assert.Equal((0f, false), (app.InfoFadeGroup.Alpha, app.InfoFadeGroup.BlocksInput));
            Assert.Equal(1f, app.Named("Header").FindComponent<Platform.Ui.FadeGroup>()!.Alpha);
            Assert.Equal(1f, app.Named("Scan area").FindComponent<Platform.Ui.FadeGroup>()!.Alpha);
        }

        using (var again = new AppSceneHost(_service, _data.Path))
        {
            again.StartApp();
            again.Host.StepFor(0.3);

            // The later launch still creates a player but never calls it, so no video is loaded
            // behind the closed screen.
            Assert.Empty(Assert.Single(again.Videos.Players).Calls);
            Assert.Equal(0f, again.InfoFadeGroup.Alpha);
        }
    }

    [Fact]
    public void TheHeaderInfoButtonOpensItAgainAndTheDemoPageButtonOpensTheDemoPage()
    {
        using var app = new AppSceneHost(_service, _data.Path);
        app.StartAppAndCloseInfo();

        app.Tap(app.Named("Info button"));
        app.Host.StepFor(0.3);
        Assert.Equal(1f, app.InfoFadeGroup.Alpha);

        app.Tap(app.Named("Demo page button"));

        Assert.Equal([_service.Server.DemoPageUrl], app.Browser.Opened.Select(u => u.OriginalString));
        // Opening the browser must leave the info screen open.
        Assert.Equal(1f, app.InfoFadeGroup.Alpha);
    }
}
