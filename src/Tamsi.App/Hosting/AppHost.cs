using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Storage;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Hosting;

/// <summary>
/// The app's one composition root: the desktop session and the tests' app hosts both install
/// the app's services with it, each passing its own back ends, so the tests run the app
/// composed as it ships. Afterwards the host registers the scenes and loads the first.
/// </summary>
public static class AppHost
{
    /// <summary>
    /// Registers with <paramref name="engine"/>, in this order: the web transport, the
    /// preferences in the device's data folder, the device system, the service addresses, the
    /// AR engine over the desk (recognising from the camera picture when the host gave a pixel
    /// tracker and a picture encoder), the input, UI and render systems, the video back end (it may
    /// read the services before it); then the host's observer sees the engine's app state.
    /// </summary>
    public static void Install(Engine engine, AppBackends backends)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(backends);

        engine.Services.Set(backends.Transport);
        // The built-in pages name their pictures by path in the streaming assets; no other files are read.
        backends.Transport.Settings.LocalFileFolder = backends.Device.StreamingAssetsFolder;
        engine.Services.Set(new PreferenceStore(backends.Device.DataFolder));
        engine.Services.Set(new DeviceSystem(engine, backends.Device, backends.Browser, backends.WorkQueue));
        if (backends.ServiceAddresses is { } addresses)
            ServiceSettings.Configure(engine, addresses);
        if (backends.Desk is { } desk)
            ArTrackingEngine.Install(engine, desk, backends.Tracking, backends.CloudRecognition, backends.PixelTracker, backends.PictureEncoder);

        InputState.Of(engine);
        UiSystem.Of(engine);
        RenderSystem.Of(engine);
        if (backends.QrDecoder is { } decoder)
            engine.Services.Set(decoder);
        backends.InstallVideo?.Invoke(engine);
        backends.Observe?.Invoke(AppState.Of(engine));
        if (backends.WarmUpForFirstPage)
            backends.WorkQueue.Queue(static _ => CodeWarmUp.Run(), null);
    }
}
