using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Video;

namespace Tamsi.Desktop.Video;

/// <summary>Registers the native video back end as the engine's video player factory.</summary>
public static class VlcVideoInstaller
{
    public static void Install(Engine engine)
    {
        var audio = AudioOutputCheck.HasAudioOutput();
        if (!audio)
            SystemLog.Info("No audio output on this machine: videos play without sound");
        var runtime = VlcRuntime.ForProcess(new VlcOptions(Audio: audio));
        // Starting the library takes a moment; do it off the UI thread before the first video.
        runtime.WarmUp();
        var transport = engine.Services.Get<WebTransport>();
        var assets = engine.Services.Get<DeviceSystem>().StreamingAssetsFolder;
        engine.Services.Set<IVideoPlayerFactory>(new VlcVideoPlayerFactory(runtime, transport.Client, assets) { SilenceLimit = transport.Settings.SilenceTimeout });
    }
}
