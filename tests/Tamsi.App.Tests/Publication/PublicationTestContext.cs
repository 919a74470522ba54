using Tamsi.App.Hosting;
using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Storage;
using Tamsi.Records;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Publication;

/// <summary>
/// A test host with the app installed as it runs, without AR engine and scenes: the real HTTP
/// client trusting the service's certificate by its thumbprint, preferences and a device
/// identifier in a temp folder, and the service addresses pointed at the server.
/// </summary>
public sealed class PublicationTestContext : IDisposable
{
    public const string AppVersion = "2.5.1";
    public const string DemoPageUrl = "http://localhost:9/tamsi-demo.pdf";

    private readonly TempFolder _folder = new();

    /// <summary>Points the app at the scripted server (or at <paramref name="baseUrl"/>), forgetting what the server was told and saw.</summary>
    public PublicationTestContext(ScriptedServiceServer server, string? baseUrl = null, IWorkQueue? workQueue = null)
        : this(baseUrl ?? server.BaseUrl, DemoPageUrl, HttpSettings.ThumbprintOf(server.Certificate), workQueue)
    {
        server.Reset();
    }

    /// <summary>Points the app at the service at <paramref name="baseUrl"/>, trusting the certificate with <paramref name="thumbprint"/>.</summary>
    /// <param name="workQueue">Where background work runs; inline unless given.</param>
    public PublicationTestContext(string baseUrl, string demoPageUrl, string thumbprint, IWorkQueue? workQueue = null)
    {
        Host = TestHost.Create();
        Settings.PinCertificate(thumbprint);
        Transport = new WebTransport(Settings);
        AppHost.Install(Host.Engine, new AppBackends
        {
            Transport = Transport,
            Device = new DeviceInfo(_folder.Path, appVersion: AppVersion),
            Browser = Launcher,
            WorkQueue = workQueue ?? InlineWorkQueue.Instance,
            ServiceAddresses = new ServiceEndpoints(baseUrl, demoPageUrl, ServiceSettings.IconBaseFor(baseUrl)),
        });
        Preferences = Host.Services.Get<PreferenceStore>();
        Device = Host.Services.Get<DeviceSystem>();

        Runner = Host.CreateObject("Runner").AddComponent<RoutineRunner>();
    }

    public TestHost Host { get; }

    public HttpSettings Settings { get; } = new();

    public WebTransport Transport { get; }

    public PreferenceStore Preferences { get; }

    public DeviceSystem Device { get; }

    /// <summary>The addresses the app asked the system browser to open.</summary>
    public RecordingUrlLauncher Launcher { get; } = new();

    /// <summary>The component the tests start their routines on.</summary>
    public RoutineRunner Runner { get; }

    public CapturedLog Log => Host.Log;

    /// <summary>Sets the current engine's page of the latest lookup, as the cloud handler does when a lookup completes.</summary>
    public static void SetLastTrackedImage(ArTrackingImage? page) => AppState.Of(Engine.Current).LastTrackedImage = page;

    /// <summary>Starts <paramref name="routine"/> on the runner and steps frames until it has ended.</summary>
    public Routine Run(System.Collections.IEnumerator routine)
    {
        var started = Runner.StartRoutine(routine);
        Host.StepUntil(() => started.IsDone, because: "the routine ends");
        return started;
    }

    public void Dispose()
    {
        Host.Dispose();
        Transport.Dispose();
        _folder.Dispose();
    }

    /// <summary>A bare component to own routines.</summary>
    public sealed class RoutineRunner : Component
    {
    }
}
