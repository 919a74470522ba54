/*
 * Runs the info screen against a fake player that records its calls as strings, in a scene whose
 * preferences live in a temporary folder. Launch builds the scene, panels, player and info screen,
 * then steps one frame, and it fills the fields the tests read, so it must come before any use of
 * them. Relaunch disposes that scene and launches again on the same folder, which is how a stored
 * flag is seen by a later launch.
 */
using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Ui;
using Tamsi.Platform.Video;
using Tamsi.TestSupport;
using Xunit;
using Tamsi.TestSupport.Video;

namespace Tamsi.App.Tests.Shell;

public sealed class InfoScreenTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Stays null in a test that never launches, hence the conditional Dispose.
    /// </summary>
    private ShellScene? _scene;
    private FadeGroup _header = null!;
    private FadeGroup _scanArea = null!;
    private FadeGroup _overlay = null!;
    private FakeVideoPlayer _player = null!;
    private InfoScreen _info = null!;

    public void Dispose()
    {
        _scene?.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Must match the fake player's record of an opening character for character, including the
    /// capitalised True that C# prints for a bool.
    /// </summary>
    private string VideoOpen => $"Open({Path.Combine(_data.Path, "assets", InfoScreen.VideoPathAndroid)}, autoPlay: True)";

    [Fact]
    public void FirstLaunchOpensTheInfoScreenBeforeTheFirstFrameWithTheVideoAndClearsTheFlag()
    {
        Launch();

        Assert.Equal([VideoOpen], _player.Calls);
        Assert.Equal((0f, 0f), (_header.Alpha, _scanArea.Alpha));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _scene!.Preferences.Get(InfoScreen.ShouldShowOnLaunchKey, -1));
        _scene.Host.StepFor(0.3);
        Assert.Equal((1f, true), (_overlay.Alpha, _overlay.Interactable));

        // The flag was cleared when the overlay opened, not when the reader closed it.
        Relaunch();
        // Relaunch made a new player, so an empty list means the second launch opened nothing.
        Assert.Empty(_player.Calls);
        Assert.Equal((0f, false), (_overlay.Alpha, _overlay.BlocksInput));
        Assert.Equal((1f, 1f), (_header.Alpha, _scanArea.Alpha));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyAStoredOneOpensTheInfoScreenOnLaunch(int stored, bool opens)
    {
        // Writes the flag through a scene of its own, disposed before Launch builds another on the
        // same folder.
        using (var before = new ShellScene(_data.Path))
            before.Preferences.Set(InfoScreen.ShouldShowOnLaunchKey, stored);

        Launch();

        Assert.Equal(opens, _player.Calls.Count == 1);
        Assert.Equal(opens ? 0f : 1f, _header.Alpha);
        // Opening resets the flag to 0; otherwise the value is left alone, so a stored 2 reads
        // back as 2.
        Assert.Equal(opens ? 0 : stored, _scene!.Preferences.Get(InfoScreen.ShouldShowOnLaunchKey));
    }

    [Fact]
    public void HideInfoClosesTheVideoFadesOutAndBringsBackHeaderAndScanArea()
    {
        Launch();
        _scene!.Host.StepFor(0.3);

        _info.HideInfo();

        // No frame is stepped after HideInfo, so closing the video and restoring both groups must
        // happen within the call; only the overlay needs time to fade.
        Assert.Equal([VideoOpen, "Close"], _player.Calls);
        Assert.Equal((1f, 1f), (_header.Alpha, _scanArea.Alpha));
        _scene.Host.StepFor(0.3);
        Assert.Equal((0f, false, false), (_overlay.Alpha, _overlay.Interactable, _overlay.BlocksInput));
    }

    [Fact]
    public void ShowInfoWhileOpenFadesInAgainAndReopensTheVideo()
    {
        Launch();
        _scene!.Host.StepFor(0.3);

        _info.ShowInfo();

        // The overlay drops from 1 to 0 at once to fade in anew, and the open video is closed
        // before it is opened again.
        Assert.Equal(0f, _overlay.Alpha);
        Assert.Equal([VideoOpen, "Close", VideoOpen], _player.Calls);
    }

    [Fact]
    public void DownloadDemoPageOpensTheDemoPageAndLeavesTheInfoScreenOpen()
    {
        Launch();
        _scene!.Host.StepFor(0.3);

        _info.DownloadDemoPage();

        Assert.Equal([new Uri(ServiceSettings.DemoPageURl)], _scene.Browser.Opened);
        Assert.Equal((1f, true), (_overlay.Alpha, _overlay.Interactable));
        Assert.DoesNotContain("Close", _player.Calls);
    }

    [Fact]
    public void AMissingVideoStillOpensTheOverlay()
    {
        // Here the player does not assume its file exists, so opening fails; the failure must
        // reach the log without keeping the overlay shut.
        Launch(assumeFilesExist: false);
        _scene!.Host.StepFor(0.3);

        Assert.Equal((1f, true), (_overlay.Alpha, _overlay.Interactable));
        Assert.Contains(_scene.Log.Entries, e => e.Message.Contains("FileNotFound", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedAssetsHoldTheIntroductionVideo()
    {
        var assets = SourceTree.Assets;

        // Looks in the source tree's assets, since the launches above use a temporary folder and
        // mostly assume the file is there.
        Assert.True(File.Exists(Path.Combine(assets, InfoScreen.VideoPathAndroid)));
    }

    private void Launch(bool assumeFilesExist = true)
    {
        _scene = new ShellScene(_data.Path);
        _header = _scene.Panel("Header");
        _scanArea = _scene.Panel("Scan area");
        _overlay = _scene.Panel("Info");
        _player = _overlay.SceneObject.AddComponent(new FakeVideoPlayer
        {
            StreamingAssetsFolder = _scene.Device.StreamingAssetsFolder,
            AssumeFilesExist = assumeFilesExist,
        });
        // Added last because it takes the player and both fade groups as they stand.
        _info = _overlay.SceneObject.AddComponent(new InfoScreen { HeaderFadeGroup = _header, ScanAreaFadeGroup = _scanArea, VideoPlayer = _player, DemoPageAddress = () => ServiceSettings.DemoPageURl });

        // Created hidden; the first-launch rule runs before the first frame.
        Assert.Equal((0f, false), (_overlay.Alpha, _overlay.BlocksInput));
        Assert.Empty(_player.Calls);
        // This one frame runs the launch rule, so tests start from its outcome.
        _scene.Host.Step();
    }

    private void Relaunch()
    {
        _scene!.Dispose();
        Launch();
    }
}
