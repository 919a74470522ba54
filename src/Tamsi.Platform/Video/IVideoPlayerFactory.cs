using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Video;

/// <summary>
/// Makes video players; the host registers one with the engine's services (the native
/// back end on the desktop, a fake that records its calls in tests).
/// </summary>
public interface IVideoPlayerFactory
{
    /// <summary>Adds a player to <paramref name="owner"/>; it closes its video when the object is destroyed.</summary>
    VideoPlayer AddPlayer(SceneObject owner, VideoPlayerSettings? settings = null);
}
