using Tamsi.Platform.Engine;
using Tamsi.Platform.Video;

namespace Tamsi.Benchmarks.Content;

/// <summary>Makes <see cref="BenchVideoPlayer"/>s and keeps them, so a benchmark can hand each a new picture before a frame.</summary>
internal sealed class BenchVideoPlayerFactory(List<BenchVideoPlayer> players) : IVideoPlayerFactory
{
    public VideoPlayer AddPlayer(SceneObject owner, VideoPlayerSettings? settings = null)
    {
        var player = new BenchVideoPlayer();
        if (settings is not null)
            player.ApplySettings(settings);
        players.Add(player);
        return owner.AddComponent(player);
    }
}
