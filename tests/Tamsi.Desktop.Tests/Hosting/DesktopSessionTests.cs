using Tamsi.Desktop.Hosting;
using Tamsi.App.Scenes;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Storage;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

public sealed class DesktopSessionTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly CapturedLog _log = new();
    private readonly ISystemLogSink _previousSink = SystemLog.Sink;

    public DesktopSessionTests()
    {
        SystemLog.Sink = _log;
    }

    [Fact]
    public async Task TheEmbeddedServiceTheDeskAndEveryPlatformServiceAreInPlaceBeforeTheFirstScene()
    {
        using var transport = new WebTransport(new HttpSettings());
        var videoInstalledWith = (Engine?)null;
        await using var session = await DesktopSession.StartAsync(
            Options() with { Language = "da", RecordUrls = true }, new TamsiAppScenes(), steps: null, transport, new ManualTimeSource(),
            configureServiceAddresses: false, installVideo: engine => videoInstalledWith = engine);

        var services = session.Engine.Services;
        Assert.Same(transport, services.Get<WebTransport>());
        Assert.Single(transport.Settings.PinnedThumbprints, session.Connection!.CertificateThumbprint);
        Assert.Equal(Path.Combine(_data.Path, PreferenceStore.FileName), services.Get<PreferenceStore>().FilePath);
        var device = services.Get<DeviceSystem>();
        Assert.Equal(SystemLanguage.Danish, device.SystemLanguage);
        Assert.True(File.Exists(Path.Combine(device.StreamingAssetsFolder, "tamsi_infoScreen.mp4")), "the streaming assets ship beside the program");
        var ar = ArTrackingEngine.Find(session.Engine)!;
        Assert.Equal(10, ar.Desk.Pages.Count);
        Assert.NotNull(ar.CloudService);
        Assert.Same(session.Engine, videoInstalledWith);
        Assert.Equal(TamsiScenes.StartupSceneName, session.Engine.ActiveSceneName);
        Assert.Equal((540, 960), (session.Phone.Input.ScreenWidth, session.Phone.Input.ScreenHeight));

        device.OpenUrl("https://example.org/page");
        Assert.Contains(_log.Entries, e => e.Message == LoggedUrlLauncher.Prefix + "https://example.org/page");
    }

    [Fact]
    public async Task ResetPreferencesStartsWithNoneStored()
    {
        var earlier = new PreferenceStore(_data.Path);
        earlier.Set("FirstLaunch", 0);
        earlier.Set("ShouldShowOnLaunch", 0);
        using var transport = new WebTransport(new HttpSettings());

        await using var session = await DesktopSession.StartAsync(
            Options() with { ResetPreferences = true, Offline = true }, new TamsiAppScenes(), null, transport, new ManualTimeSource(), configureServiceAddresses: false);

        var preferences = session.Engine.Services.Get<PreferenceStore>();
        Assert.False(preferences.Has("FirstLaunch"));
        Assert.False(preferences.Has("ShouldShowOnLaunch"));
    }

    [Fact]
    public async Task TheOfflineVariantStartsNoServiceAndAsksNoCloud()
    {
        using var transport = new WebTransport(new HttpSettings());

        await using var session = await DesktopSession.StartAsync(
            Options() with { Offline = true }, new TamsiAppScenes(), null, transport, new ManualTimeSource(), configureServiceAddresses: false);

        Assert.Null(session.Connection);
        Assert.Empty(transport.Settings.PinnedThumbprints);
        var ar = ArTrackingEngine.Find(session.Engine)!;
        Assert.Null(ar.CloudService);
        Assert.Equal(10, ar.Desk.Pages.Count);
    }

    public void Dispose()
    {
        SystemLog.Sink = _previousSink;
        _data.Dispose();
    }

    private DesktopOptions Options() => new() { DataFolder = _data.Path };
}
