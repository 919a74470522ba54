using Tamsi.Platform.Engine;
using Tamsi.Platform.Video;

namespace Tamsi.TestSupport.Video;

/// <summary>Makes <see cref="FakeVideoPlayer"/>s for tests and keeps them for inspection.</summary>
public sealed class FakeVideoPlayerFactory : IVideoPlayerFactory
{
    private readonly List<FakeVideoPlayer> _players = new();

    public IReadOnlyList<FakeVideoPlayer> Players => _players;

    /// <summary>Given to each new player; see <see cref="FakeVideoPlayer.OpensInstantly"/>.</summary>
    public bool OpensInstantly { get; set; }

    public string StreamingAssetsFolder { get; set; } = "";

    public VideoPlayer AddPlayer(SceneObject owner, VideoPlayerSettings? settings = null)
    {
        var player = new FakeVideoPlayer { OpensInstantly = OpensInstantly, StreamingAssetsFolder = StreamingAssetsFolder };
        if (settings is not null)
            player.ApplySettings(settings);
        owner.AddComponent(player);
        _players.Add(player);
        return player;
    }
}
