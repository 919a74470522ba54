using System.Reflection;
using Tamsi.App.Publication;
using Tamsi.App.Recognition;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Storage;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Publication;

/// <summary>
/// A test host wired as the app runs: the real HTTP client trusting the service's certificate
/// by its thumbprint, preferences and a device identifier in a temp folder,
/// and the service addresses pointed at the server. Undoes the process-wide state on dispose.
/// </summary>
public sealed class PublicationTestContext : IDisposable
{
    public const string AppVersion = "2.5.1";
    public const string DemoPageUrl = "http://localhost:9/tamsi-demo.pdf";

    private readonly TempFolder _folder = new();

    /// <summary>Points the app at the scripted server (or at <paramref name="baseUrl"/>), forgetting what the server was told and saw.</summary>
    public PublicationTestContext(ScriptedServiceServer server, string? baseUrl = null)
        : this(baseUrl ?? server.BaseUrl, DemoPageUrl, HttpSettings.ThumbprintOf(server.Certificate))
    {
        server.Reset();
    }

    /// <summary>Points the app at the service at <paramref name="baseUrl"/>, trusting the certificate with <paramref name="thumbprint"/>.</summary>
    public PublicationTestContext(string baseUrl, string demoPageUrl, string thumbprint)
    {
        Host = TestHost.Create();
        Settings.PinCertificate(thumbprint);
        Transport = new WebTransport(Settings);
        Host.Services.Set(Transport);
        Preferences = new PreferenceStore(_folder.Path);
        Host.Services.Set(Preferences);
        Device = new DeviceSystem(Host.Engine, new DeviceInfo(_folder.Path, appVersion: AppVersion), Launcher, InlineWorkQueue.Instance);
        Host.Services.Set(Device);

        ServiceSettings.ResetForTests();
        ServiceSettings.Configure(baseUrl, demoPageUrl);
        SetLastTrackedImage(null);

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

    /// <summary>Sets the page of the latest lookup, as the cloud handler does when a lookup completes.</summary>
    public static void SetLastTrackedImage(ArTrackingImage? page) =>
        typeof(SimpleCloudHandler).GetProperty(nameof(SimpleCloudHandler.LastTrackedImage), BindingFlags.Public | BindingFlags.Static)!
            .SetValue(null, page);

    /// <summary>Starts <paramref name="routine"/> on the runner and steps frames until it has ended.</summary>
    public Routine Run(System.Collections.IEnumerator routine)
    {
        var started = Runner.StartRoutine(routine);
        Host.StepUntil(() => started.IsDone, because: "the routine ends");
        return started;
    }

    public void Dispose()
    {
        SetLastTrackedImage(null);
        ServiceSettings.ResetForTests();
        Host.Dispose();
        Transport.Dispose();
        _folder.Dispose();
    }

    /// <summary>A bare component to own routines.</summary>
    public sealed class RoutineRunner : Component
    {
    }
}
