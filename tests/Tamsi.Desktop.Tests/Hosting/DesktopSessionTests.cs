/*
 * Starts whole desktop sessions in the test process and checks what is in place afterwards:
 * services, desk, preferences, certificate trust, camera and the start-up timing of the AR engine.
 * Each session test builds its options from Options(), passes its own transport and a
 * SteppedTimeSource to DesktopSession.StartAsync, then inspects the engine's services. Where
 * frames matter, a FixedStepDriver moves engine and time source on together, so delays are
 * measured in game time and not by the wall clock. Log messages are part of what is checked, so
 * the constructor swaps the process-wide log sink for a captured one and Dispose puts the old one
 * back.
 */
using Tamsi.Desktop.Hosting;
using Tamsi.App.Scenes;
using Tamsi.Desktop.Window;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Desktop.Tests.Video;
using Tamsi.Platform.Storage;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// SystemLog.Sink is shared by the whole process. Tests of one xUnit collection do not run in
/// parallel with each other, which keeps another member of this collection from replacing the sink
/// halfway through a test.
/// </summary>
[Collection(ProcessLogCollection.Name)]
public sealed class DesktopSessionTests : IDisposable
{
    /// <summary>
    /// Data folder of a single test case: xUnit creates a new instance of the class for each case,
    /// so preferences and certificates do not carry over.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly CapturedLog _log = new();
    /// <summary>
    /// Read when the instance is created, before the constructor body replaces the sink, so it
    /// holds the sink to be restored.
    /// </summary>
    private readonly ISystemLogSink _previousSink = SystemLog.Sink;

    public DesktopSessionTests()
    {
        SystemLog.Sink = _log;
    }

    [Fact]
    public async Task TheEmbeddedServiceTheDeskAndEveryPlatformServiceAreInPlaceBeforeTheFirstScene()
    {
        using var transport = new WebTransport(new HttpSettings());
        // The cast gives var its type; the callback below overwrites the null with the engine it
        // is handed.
        var videoInstalledWith = (Engine?)null;
        await using var session = await DesktopSession.StartAsync(
            Options() with { Language = "da", RecordUrls = true }, new TamsiAppScenes(), steps: null, transport, new SteppedTimeSource(),
            configureServiceAddresses: false, installVideo: engine => videoInstalledWith = engine);

        var services = session.Engine.Services;
        Assert.Same(transport, services.Get<WebTransport>());
        // Exactly one pin is expected, that of the embedded service's own certificate, so the
        // transport trusts that service and has gained no other pin.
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

        // With RecordUrls on, opening an address leaves a log entry made of the prefix and the
        // address, which is what a test can observe.
        device.OpenUrl("https://example.org/page");
        Assert.Contains(_log.Entries, e => e.Message == LoggedUrlLauncher.Prefix + "https://example.org/page");
    }

    [Fact]
    public async Task ResetPreferencesStartsWithNoneStored()
    {
        // Two values are stored first in the folder that the session will use. Without them the
        // assertions at the end would hold even if the reset did nothing.
        var earlier = new PreferenceStore(_data.Path);
        earlier.Set("FirstLaunch", 0);
        earlier.Set("ShouldShowOnLaunch", 0);
        using var transport = new WebTransport(new HttpSettings());

        await using var session = await DesktopSession.StartAsync(
            Options() with { ResetPreferences = true, Offline = true }, new TamsiAppScenes(), null, transport, new SteppedTimeSource(), configureServiceAddresses: false);

        var preferences = session.Engine.Services.Get<PreferenceStore>();
        Assert.False(preferences.Has("FirstLaunch"));
        Assert.False(preferences.Has("ShouldShowOnLaunch"));
    }

    [Theory]
    [InlineData(null, false, PhonePlatform.Android, true)]   // the profile's: Android with a gyroscope
    [InlineData(PhonePlatform.Ios, true, PhonePlatform.Ios, false)]
    public async Task ThePhonesPlatformAndGyroscopeReachTheApp(PhonePlatform? platform, bool noGyroscope, PhonePlatform expected, bool gyroscope)
    {
        using var transport = new WebTransport(new HttpSettings());

        await using var session = await DesktopSession.StartAsync(
            Options() with { Offline = true, Platform = platform, NoGyroscope = noGyroscope }, new TamsiAppScenes(), null, transport, new SteppedTimeSource(),
            configureServiceAddresses: false);
        // The phone's input is read after one frame has run, so the gyroscope setting is checked
        // as the app meets it in its frames.
        session.Engine.RunFrame(1.0 / 30.0);

        Assert.Equal(expected, session.Engine.Services.Get<DeviceSystem>().Info.PhonePlatform);
        Assert.Equal(expected, session.Phone.Platform);
        Assert.Equal(gyroscope, session.Phone.Input.Gyroscope.Supported);
    }

    [Fact]
    public async Task TheOfflineVariantStartsNoServiceAndAsksNoCloud()
    {
        using var transport = new WebTransport(new HttpSettings());

        await using var session = await DesktopSession.StartAsync(
            Options() with { Offline = true }, new TamsiAppScenes(), null, transport, new SteppedTimeSource(), configureServiceAddresses: false);

        // Offline leaves no connection object at all, unlike a service elsewhere, where the
        // connection exists and just its Embedded part is null.
        Assert.Null(session.Connection);
        Assert.Empty(transport.Settings.PinnedThumbprints);
        var ar = ArTrackingEngine.Find(session.Engine)!;
        Assert.Null(ar.CloudService);
        // The offline variant's desk: the pages built into the app, whose pictures requests may read from the streaming assets.
        Assert.Equal(["tamsi-offline-1", "tamsi-offline-2"], ar.Desk.Pages.Select(p => p.DeviceTarget));
        Assert.Equal(DesktopSession.StreamingAssetsFolder, transport.Settings.LocalFileFolder);
    }

    [Fact]
    public async Task APublishersContentFolderIsServedAndItsChangesShowWithoutARestart()
    {
        using var content = new TempFolder();
        // The test edits records and the desk, so it works on a copy and leaves the source tree
        // untouched.
        SourceTree.CopyFolder(Path.Combine(SourceTree.Root, "docs", "preview", "publication"), content.Path);
        using var transport = new WebTransport(new HttpSettings());
        var time = new SteppedTimeSource();
        await using var session = await DesktopSession.StartAsync(
            Options() with { ContentFolder = content.Path }, new TamsiAppScenes(), null, transport, time, configureServiceAddresses: false);
        var ar = ArTrackingEngine.Find(session.Engine)!;
        var record = session.Connection!.BaseUrl + "publication/40/artrackingimage/1";
        // The numbers in the address and in the file path correspond: publication 40, image 1 is
        // read from records/40/1.json.
        var recordPath = Path.Combine(content.Path, "records", "40", "1.json");

        Assert.Equal(["cafe-40-page-1", "cafe-40-page-2"], ar.Desk.Pages.Select(p => p.Name));
        Assert.Contains("\"id\":4001", await transport.Client.GetStringAsync(record));

        // A changed record is served fresh by the next lookup.
        File.WriteAllText(recordPath, File.ReadAllText(recordPath).Replace("4001", "4999", StringComparison.Ordinal));
        // The same address is asked for a second time within one session, so an answer kept from
        // the first request would still hold 4001 and fail here.
        Assert.Contains("4999", await transport.Client.GetStringAsync(record));

        // A changed desk is laid again within a second; one that does not read leaves it as it was.
        var deskPath = Path.Combine(content.Path, "desk.json");
        File.WriteAllText(deskPath, File.ReadAllText(deskPath).Replace("\"x\": -0.09", "\"x\": -0.3", StringComparison.Ordinal));
        // The copy was made moments earlier, so its file time could be nearly the same as that of
        // this edit. Setting the time ten seconds ahead makes the two clearly different, even
        // where file times are coarse.
        File.SetLastWriteTimeUtc(deskPath, DateTime.UtcNow.AddSeconds(10));
        // One and a half seconds of game time is about 45 frames, comfortably past the second
        // within which the desk is to be laid again.
        StepSeconds(session, time, 1.5);
        Assert.Equal(-0.3f, ar.Desk.FindPage("cafe-40-page-1")!.X, 0.0001f);
        Assert.Contains(_log.Entries, e => e.Message.StartsWith("Desk reloaded: 2 pages", StringComparison.Ordinal));

        // This write sets the file time back to the present, which is earlier than the time set
        // above, and the change must still be noticed.
        File.WriteAllText(deskPath, "{ broken");
        StepSeconds(session, time, 1.5);
        Assert.Equal(2, ar.Desk.Pages.Count);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("the desk stays as it was", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"targets": [{"targetId": "a", "page": "cafe-40-page-1", "metadata": {}}, {"targetId": "a", "page": "cafe-40-page-2", "metadata": {}}]}""", "Target id a appears twice")]
    [InlineData("", "The cloud target database is not valid JSON: ")]
    public async Task APreviewWhoseServiceFailsSaysSoAndShowsTheServicesReasonNotNoNetwork(string cloudTargets, string serviceReason)
    {
        using var content = new TempFolder();
        SourceTree.CopyFolder(Path.Combine(SourceTree.Root, "docs", "preview", "publication"), content.Path);
        // The broken database is in place before the session starts, so the service never has a
        // good version to fall back on. The two cases are valid JSON with a duplicate id and an
        // empty file, which is not JSON at all.
        File.WriteAllText(Path.Combine(content.Path, "cloud-targets.json"), cloudTargets);
        using var transport = new WebTransport(new HttpSettings());
        var time = new SteppedTimeSource();
        await using var session = await DesktopSession.StartAsync(
            Options() with { ContentFolder = content.Path }, new TamsiAppScenes(), null, transport, time, configureServiceAddresses: false);
        var alerts = new List<(string Title, string Text)>();
        // Subscribed before the first frame is stepped, so that no alert can be missed. The loop
        // below stops at the first alert or after 20 seconds of game time, and in the latter case
        // the comparison with an empty list fails.
        Tamsi.App.Shell.AppState.Of(session.Engine).AlertShown += (title, text) => alerts.Add((title, text));

        // Frames wait for the service's answers, so a few seconds of game time reach the alert.
        for (var seconds = 0.0; alerts.Count == 0 && seconds < 20; seconds += 0.1)
            StepSeconds(session, time, 0.1);

        Assert.Equal([("Sorry!", Tamsi.App.Recognition.ErrorManager.ServiceErrorText)], alerts);
        // The panel shows the problem the app met, and with it the service's own reason; the log has both sides.
        const string reason = "answered HTTP 500 (Internal Server Error): The cloud target database could not be read: ";
        var problem = ArTrackingEngine.Find(session.Engine)!.CloudRecognitions[0].LastProblem;
        Assert.Contains(reason + serviceReason, problem, StringComparison.Ordinal);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("INIT_ERROR_SERVICE_NOT_AVAILABLE: ", StringComparison.Ordinal) && e.Message.Contains(reason + serviceReason, StringComparison.Ordinal));
        // Five more seconds of frames give the app time to ask again; without them the single log
        // entry checked below would prove little.
        for (var seconds = 0.0; seconds < 5; seconds += 0.1)
            StepSeconds(session, time, 0.1);
        // Asked again and again, the service's reason is in the desktop log once.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Service: " + serviceReason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("pin", true)]
    [InlineData("certificate file", true)]
    [InlineData("nothing", false)]
    public async Task AServiceElsewhereIsTrustedOnlyOnPurpose(string trust, bool trusted)
    {
        using var serviceData = new TempFolder();
        // A real service with its own data folder plays the one elsewhere. Its certificate is not
        // made known to the session unless the case passes the thumbprint or the certificate file.
        await using var remote = await Tamsi.Service.PublicationServer.StartAsync(new Tamsi.Service.Configuration.PublicationServerOptions { DataFolder = serviceData.Path });
        using var transport = new WebTransport(new HttpSettings());
        var options = Options() with
        {
            ServiceUrl = new Uri(remote.BaseUrl),
            ServicePin = trust == "pin" ? remote.CertificateThumbprint : null,
            ServiceCertificateFile = trust == "certificate file" ? remote.CertificatePemPath : null,
            // The publisher's desk with the service elsewhere.
            ContentFolder = Path.Combine(SourceTree.Root, "docs", "preview", "publication"),
        };
        await using var session = await DesktopSession.StartAsync(options, new TamsiAppScenes(), null, transport, new SteppedTimeSource(), configureServiceAddresses: false);

        // The exception is caught and returned, with null meaning success, so one assertion covers
        // both the trusted and the refused cases.
        var answer = await Record.ExceptionAsync(() => transport.Client.GetStringAsync(remote.BaseUrl + "publication/12/artrackingimage/1"));

        Assert.Equal(trusted, answer is null);
        Assert.Equal(2, ArTrackingEngine.Find(session.Engine)!.Desk.Pages.Count);
        // Naming a service address must keep the session from starting an embedded service, even
        // though a content folder is given too.
        Assert.Null(session.Connection!.Embedded);
        if (!trusted)
        {
            Assert.StartsWith("untrusted", transport.Settings.LastRefusal!.Reason);
            Assert.Contains(_log.Entries, e => e.Message.StartsWith("TLS: the certificate of 127.0.0.1 was refused", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(0.0, 0.5)]   // a start-up that took no time leaves the whole delay
    [InlineData(0.3, 0.2)]
    [InlineData(0.8, 0.0)]   // a start-up slower than the AR engine leaves none
    public async Task TheArEngineStartsWithTheProgramAndTheScanningViewIsMarkedOnceWhenTheLoadingScreenGoes(double sinceLaunch, double remaining)
    {
        using var transport = new WebTransport(new HttpSettings());
        var time = new SteppedTimeSource();
        await using var session = await DesktopSession.StartAsync(
            Options() with { Offline = true, ArStartUpSeconds = 0.5 }, new TamsiAppScenes(), null, transport, time, configureServiceAddresses: false);

        // Called after the session has started and before any frame, because the delay runs from
        // the first frame. The time already spent is taken off: 0.5 with 0.3 gone leaves 0.2, and
        // 0.8 gone leaves 0 instead of -0.3.
        ArStartUp.CountFromLaunch(session.Engine, sinceLaunch);

        var ar = ArTrackingEngine.Find(session.Engine)!;
        Assert.Equal(remaining, ar.Settings.InitializationDelaySeconds, 9);
        var mark = new ScanningViewMark();
        var markedAt = new List<double>();
        var driver = new FixedStepDriver(session.Engine, time) { FrameDelta = 1.0 / 30 };
        // Sixty frames of a thirtieth are two seconds, well past the latest moment allowed below
        // (0.75), so a second mark would also be caught.
        for (var frame = 0; frame < 60; frame++)
        {
            driver.Step();
            // Counted just before AfterFrame, so a higher count afterwards ties the new entry to
            // this frame and its game time.
            var marksBefore = MarkCount();
            mark.AfterFrame(session.Engine);
            if (MarkCount() > marksBefore)
                markedAt.Add(session.Engine.Clock.GameTime);
        }

        // Single fails both when the mark was never logged and when it was logged in more than one
        // frame.
        var at = Assert.Single(markedAt);
        Assert.Null(session.Engine.FindFirstInScene<Tamsi.App.Shell.LoadScreenbehaviour>());
        // The main scene loads a moment after the start-up scene's first frame; the AR engine's delay runs from its first frame.
        Assert.InRange(at, remaining, remaining + 0.25);
    }

    private int MarkCount() => _log.Entries.Count(e => e.Message.StartsWith(ScanningViewMark.LogPrefix, StringComparison.Ordinal));

    [SkippableTheory]
    [InlineData(true, 70f)]    // the clip opens: the phone camera takes the real lens's field of view
    [InlineData(false, 50f)]   // it does not: the simulated camera keeps the phone camera's own
    public async Task ARealCamerasFieldOfViewIsTheIntrinsicsOfThePoseAndOfTheArCamera(bool opens, float expected)
    {
        NativeRequirement.Require("OpenCV's native library (apt-get install libgtk-3-0)", Tamsi.Vision.VisionLibrary.TryLoad(out _));
        using var transport = new WebTransport(new HttpSettings());
        var time = new SteppedTimeSource();
        var camera = opens ? VideoTestClip.Path : _data.File("no-such-clip.mp4");
        await using var session = await DesktopSession.StartAsync(
            Options() with { Offline = true, Camera = camera, CameraFieldOfView = 70f, Recognition = RecognitionSource.Pixels },
            new TamsiAppScenes(), null, transport, time, configureServiceAddresses: false);
        var ar = ArTrackingEngine.Find(session.Engine)!;

        Assert.Equal(opens, ar.CameraDevice.FrameSource is not null);
        Assert.Equal(expected, ar.Camera.VerticalFieldOfView);
        // The focal length in pixels that turns a homography of the picture into a pose.
        Assert.Equal(320f / MathF.Tan(expected * MathF.PI / 360f), ar.Camera.FocalLength(640), 0.01f);
        // The component looked up next is part of a scene, so frames must run first; Single then
        // also requires that there is just one.
        StepSeconds(session, time, 0.5);
        var arCamera = session.Engine.FindInScene<ArEngineComponent>().Single().FindComponent<Camera>()!;
        Assert.Equal(expected, arCamera.FieldOfView);
    }

    /// <summary>
    /// The remaining delay is the delay minus the time since launch, held between zero and the full
    /// delay. A launch time of -1 would otherwise stretch 0.5 to 1.5, and a delay of 0 with 0.2
    /// gone would give -0.2.
    /// </summary>
    [Theory]
    [InlineData(0.5, -1.0, 0.5)]   // a clock read before the launch counts as none
    [InlineData(0.5, 0.5, 0.0)]
    [InlineData(0.0, 0.2, 0.0)]
    public void TheRemainingDelayIsNeverNegative(double delay, double sinceLaunch, double expected) =>
        Assert.Equal(expected, ArStartUp.RemainingDelay(delay, sinceLaunch), 9);

    /// <summary>
    /// Runs after the test method has ended, when its session is already disposed, so the data
    /// folder is no longer in use by the session as it is removed.
    /// </summary>
    public void Dispose()
    {
        SystemLog.Sink = _previousSink;
        _data.Dispose();
    }

    /// <summary>
    /// A fresh value on each call; tests adapt it with a "with" expression and keep the temporary
    /// data folder, so a run does not touch the user's own data.
    /// </summary>
    private DesktopOptions Options() => new() { DataFolder = _data.Path };

    /// <summary>
    /// Runs frames of a thirtieth until the given game time is covered, so 0.1 seconds takes about
    /// three. The driver is new on each call, but engine and time source are the caller's, so
    /// successive calls continue where the last one stopped. Both must belong together: pass the
    /// time source with which the session was started.
    /// </summary>
    private static void StepSeconds(DesktopSession session, SteppedTimeSource time, double seconds)
    {
        var driver = new FixedStepDriver(session.Engine, time) { FrameDelta = 1.0 / 30 };
        for (var t = 0.0; t < seconds; t += driver.FrameDelta)
            driver.Step();
    }
}
