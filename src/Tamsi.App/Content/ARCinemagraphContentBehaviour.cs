using Tamsi.App.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Video;
using Tamsi.Records;

namespace Tamsi.App.Content;

/// <summary>
/// A short clip that loops on the page in place of a still picture. The thumbnail shows first;
/// the clip opens at once, plays while the page is in view and pauses while it is not, and
/// replaces the thumbnail as soon as its first picture is there. A clip that cannot play keeps
/// the thumbnail (the loading indicator goes away, so nothing promises a clip that will not come).
/// Scene configuration: <see cref="VideoManager"/> is required; <see cref="VideoPlayer"/> shows it.
/// </summary>
public sealed class ARCinemagraphContentBehaviour : ARContentBehaviour
{
    /// <summary>Loading indicator; shown while the clip opens, hidden at its first picture.</summary>
    public SceneObject? Spinner { get; set; }

    /// <summary>Shows the clip on the page; off until the first picture is there.</summary>
    public VideoDisplay? VideoPlayer { get; set; }

    /// <summary>Required: plays the clip.</summary>
    public IVideoPlayer? VideoManager { get; set; }

    public override void SetContent(ArContent content)
    {
        base.SetContent(content);
        if (VideoManager is not { } player || !string.IsNullOrEmpty(player.VideoAddress))
            return;
        var address = (content.ContentData.OriginalMp4Url ?? "").Replace("http://", "https://", StringComparison.Ordinal);
        if (player.Open(VideoLocation.AbsolutePathOrUrl, address, autoPlay: false))
            Spinner?.SetActive(true);
        else
            SystemLog.Warning($"Cinemagraph item {content.Id} has no clip address; its thumbnail stays");
    }

    /// <summary>Plays the clip and reports the item as opened.</summary>
    public void PlayVideo()
    {
        VideoManager?.Play();
        if (Content is { } content)
            StartRoutine(LogService.LogContent(content));
    }

    public void PauseVideo() => VideoManager?.Pause();

    public override void OnTrackingFound()
    {
        base.OnTrackingFound();
        VideoManager?.Play();
    }

    public override void OnTrackingLost()
    {
        base.OnTrackingLost();
        VideoManager?.Pause();
    }

    protected override void OnCreation()
    {
        base.OnCreation();
        SystemLog.Info("VIDEO CONTENT ADDED");
        if (VideoManager is not { } player)
            throw new InvalidOperationException("VideoManager is not set");
        if (VideoPlayer is not null)
            VideoPlayer.Enabled = false;
        player.Loop = true;
        player.AutoStart = true;
        Spinner?.SetActive(false);
        player.Events += OnVideoEvent;
    }

    protected override void WhenDestroyed()
    {
        if (VideoManager is { } player)
            player.Events -= OnVideoEvent;
    }

    private void OnVideoEvent(IVideoPlayer player, VideoEventKind kind, VideoErrorCode errorCode)
    {
        switch (kind)
        {
            case VideoEventKind.FirstFrameReady:
                if (VideoPlayer is not null)
                    VideoPlayer.Enabled = true;
                if (Thumbnail is not null)
                    Thumbnail.Enabled = false;
                Spinner?.SetActive(false);
                break;
            case VideoEventKind.Error:
                SystemLog.Error("ERROR: " + errorCode);
                // A spinner that turns on after a failure would promise a clip that never comes.
                Spinner?.SetActive(false);
                break;
        }
    }
}
