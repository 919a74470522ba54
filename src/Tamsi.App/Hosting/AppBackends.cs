using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.CloudService;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Qr;

namespace Tamsi.App.Hosting;

/// <summary>
/// What a host hands <see cref="AppHost.Install"/>: the desktop its native and networked
/// pieces, a test its fakes and loopback servers. The pieces a host leaves out are not
/// installed (no desk: no AR engine; no video installer: no video).
/// </summary>
public sealed class AppBackends
{
    /// <summary>The app's HTTP client; every web request of the engine runs on it.</summary>
    public required WebTransport Transport { get; init; }

    /// <summary>The device: its data folder also holds the preferences.</summary>
    public required DeviceInfo Device { get; init; }

    /// <summary>Opens addresses outside the app (the system browser, or a recorder).</summary>
    public required IUrlLauncher Browser { get; init; }

    /// <summary>Where the device's background work runs.</summary>
    public IWorkQueue WorkQueue { get; init; } = ThreadPoolWorkQueue.Instance;

    /// <summary>The publication service's addresses; null keeps the built-in production ones.</summary>
    public ServiceEndpoints? ServiceAddresses { get; init; }

    /// <summary>The printed pages the camera sees; null runs without an AR engine.</summary>
    public Desk? Desk { get; init; }

    public ArTrackingSettings? Tracking { get; init; }

    /// <summary>Answers the AR engine's cloud queries; null for none (the offline variant, scripted results).</summary>
    public ICloudRecognitionService? CloudRecognition { get; init; }

    /// <summary>
    /// Follows pages in the camera picture. With <see cref="PictureEncoder"/> pages are recognised
    /// and tracked from the picture, as the program ships; without either, from the desk's geometry.
    /// </summary>
    public IPixelPageTracker? PixelTracker { get; init; }

    /// <summary>Encodes the camera picture a cloud query carries, when pages are recognised from it.</summary>
    public IQueryPictureEncoder? PictureEncoder { get; init; }

    /// <summary>Reads QR codes from camera frames; null: the platform's decoder.</summary>
    public IQrDecoder? QrDecoder { get; init; }

    /// <summary>Registers the video player factory, once the other services are in place; null runs without video.</summary>
    public Action<Engine>? InstallVideo { get; init; }

    /// <summary>
    /// Prepares the first recognition's code on <see cref="WorkQueue"/> while the app starts, so
    /// the frames of the session's first page stay short. Off in tests, where it would only
    /// take time from the suite.
    /// </summary>
    public bool WarmUpForFirstPage { get; init; }

    /// <summary>
    /// Called last, before any scene exists, so a host hears every console line and alert from
    /// the start (the desktop writes them to its log).
    /// </summary>
    public Action<AppState>? Observe { get; init; }
}
