using Tamsi.App.Shell;

namespace Tamsi.App.Content;

/// <summary>The inline videos the full-screen viewers pause: every video item of the current scene, through <see cref="VideoPlayerHelper"/>.</summary>
public sealed class SceneVideos : IInlineVideos
{
    public void PauseAll() => VideoPlayerHelper.PauseAllVideo();
}
