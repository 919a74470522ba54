using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Video;

namespace Tamsi.Desktop.Video;

/// <summary>Makes players on the native video library; the desktop host registers it with the engine.</summary>
public sealed class VlcVideoPlayerFactory : IVideoPlayerFactory
{
    private readonly VlcRuntime _runtime;
    private readonly HttpClient? _httpsClient;
    private readonly string _streamingAssetsFolder;

    /// <param name="runtime">Usually <see cref="VlcRuntime.ForProcess"/>.</param>
    /// <param name="httpsClient">The app's HttpClient (with its certificate pinning); https videos are read through it.</param>
    /// <param name="streamingAssetsFolder">Where relative asset paths are read from.</param>
    public VlcVideoPlayerFactory(VlcRuntime runtime, HttpClient? httpsClient, string streamingAssetsFolder)
    {
        _runtime = runtime;
        _httpsClient = httpsClient;
        _streamingAssetsFolder = streamingAssetsFolder;
    }

    /// <summary>How long a web video may stall before it fails; the app's silence time-out.</summary>
    public TimeSpan SilenceLimit { get; init; } = HttpSettings.DefaultSilenceTimeout;

    public VideoPlayer AddPlayer(SceneObject owner, VideoPlayerSettings? settings = null)
    {
        var player = new VlcVideoPlayer(_runtime, _httpsClient) { StreamingAssetsFolder = _streamingAssetsFolder, SilenceLimit = SilenceLimit };
        if (settings is not null)
            player.ApplySettings(settings);
        return owner.AddComponent(player);
    }
}
