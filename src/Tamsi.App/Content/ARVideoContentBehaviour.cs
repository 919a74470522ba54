using Tamsi.App.Publication;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;
using Tamsi.Platform.Video;
using Tamsi.Records;

namespace Tamsi.App.Content;

/// <summary>
/// A video on the page, in one of two presentations chosen by the item's "show in popup" flag.
/// Inline: the video opens with autoplay and plays muted on the paper as a silent preview; the
/// play button restarts it from the beginning with sound, after which a pause and a full-screen
/// button are offered, and real playback pauses while the page is out of view and resumes when
/// it is found (the muted preview plays on). Popup: a round button in the item's colours; play
/// opens the video in the full-screen player, and closing that pauses it.
/// <para>
/// While any video is full screen, tracking changes neither play nor pause any item. The app
/// going to the background pauses the item; coming back only refreshes the buttons.
/// </para>
/// Scene configuration: <see cref="VideoPlayer"/> and <see cref="VideoRawImage"/> are required;
/// the play, pause and full-screen buttons call <see cref="PlayVideo"/>, <see cref="PauseVideo"/>
/// and <see cref="GoFullScreen"/>. The scene holds one <see cref="FullScreenVideoCanvas"/>.
/// </summary>
public sealed class ARVideoContentBehaviour : ARContentBehaviour
{
    private bool _shouldPlayVideo;
    private FullScreenVideoCanvas? _fullScreenCanvas;
    private bool _isTracking;
    private bool _configured;

    /// <summary>Shows the player's picture on the page.</summary>
    public VideoDisplay? Player { get; set; }

    /// <summary>Loading indicator; hidden on creation and once the video can play.</summary>
    public SceneObject? Spinner { get; set; }

    public SceneObject? PauseButton { get; set; }

    public SceneObject? PlayButton { get; set; }

    /// <summary>The inline play button's picture.</summary>
    public Image? PlayButtonImage { get; set; }

    /// <summary>Required: plays the item's video.</summary>
    public IVideoPlayer? VideoPlayer { get; set; }

    /// <summary>Required: the inline video surface, enabled with <see cref="Player"/>.</summary>
    public RawImage? VideoRawImage { get; set; }

    /// <summary>The round background of the popup presentation.</summary>
    public Image? CircleImage { get; set; }

    /// <summary>The icon of the popup presentation.</summary>
    public Image? PopopButtonImage { get; set; }

    public SceneObject? FullScreenButton { get; set; }

    /// <summary>Says, with the play button, that playing starts the video from the beginning with sound; shown while the item is muted.</summary>
    public SceneObject? SoundHint { get; set; }

    /// <summary>Whether the reader started playback and has not paused it since.</summary>
    public bool ShouldPlayVideo => _shouldPlayVideo;

    private bool IsPopup => Content is { ContentData.ShowInPopup: true };

    private bool IsFullscreenShown => _fullScreenCanvas is { IsFullscreen: true };

    public override void SetContent(ArContent content)
    {
        base.SetContent(content);
        if (IsPopup)
        {
            SystemLog.Info("SETTING COLOR: " + content.ContentData.BackgroundColor);
            TrySetColorForImage(CircleImage, content.ContentData.BackgroundColor);
            TrySetColorForImage(PopopButtonImage, content.ContentData.TextColor);
        }

        if (VideoPlayer is { } player && string.IsNullOrEmpty(player.VideoAddress))
        {
            var address = (content.ContentData.ProgressiveMp4Url ?? "").Replace("http://", "https://", StringComparison.Ordinal);
            if (!player.Open(VideoLocation.AbsolutePathOrUrl, address, autoPlay: !IsPopup))
                SystemLog.Warning($"Video item {content.Id} has no video address");
        }

        UpdatePlayStatus();
    }

    /// <summary>Play button: the first play after the muted preview starts again from the beginning with sound.</summary>
    public void PlayVideo()
    {
        if (VideoPlayer is not { } player)
            return;
        if (!IsPlayable(player))
        {
            // Nothing to play: say so in the log rather than pretend to play.
            SystemLog.Warning($"Video item '{Name}' has no video it can play");
            return;
        }

        SystemLog.Info("PLAY");
        PlayButton?.SetActive(false);
        PauseButton?.SetActive(true);
        player.Play();
        if (!IsPopup)
            FullScreenButton?.SetActive(true);
        if (IsMuted())
        {
            SetMute(false);
            player.Rewind();
        }

        player.Control?.Play();
        _shouldPlayVideo = true;
        if (Content is { } content)
            StartRoutine(LogService.LogContent(content));
        if (IsPopup)
            GoFullScreen();
    }

    /// <summary>Pause button; also the app going to the background, <see cref="VideoPlayerHelper.PauseAllVideo"/> and closing a popup's full screen.</summary>
    public void PauseVideo()
    {
        SystemLog.Info("PAUSE");
        PauseButton?.SetActive(false);
        VideoPlayer?.Pause();
        PlayButton?.SetActive(true);
        _shouldPlayVideo = false;
    }

    /// <summary>Full-screen button: shows this item's player in the scene's full-screen video player.</summary>
    public void GoFullScreen()
    {
        if (_fullScreenCanvas is null)
        {
            SystemLog.Error("No FullScreenVideoCanvas in scene; the video cannot go full screen");
            return;
        }

        _fullScreenCanvas.Show(VideoPlayer!, OnFullScreenClosed);
    }

    public override void OnTrackingFound()
    {
        base.OnTrackingFound();
        if (_shouldPlayVideo && !IsFullscreenShown && !IsPopup && VideoRawImage is { } surface)
        {
            // Switching the surface off and on makes it draw afresh after the page was away.
            surface.Enabled = false;
            surface.Enabled = true;
            VideoPlayer?.Play();
        }

        _isTracking = true;
    }

    public override void OnTrackingLost()
    {
        base.OnTrackingLost();
        if (_shouldPlayVideo && !IsFullscreenShown)
        {
            VideoPlayer?.Pause();
            UpdatePlayStatus();
        }

        _isTracking = false;
    }

    protected override void OnCreation()
    {
        base.OnCreation();
        _fullScreenCanvas = Engine.FindFirstInScene<FullScreenVideoCanvas>(includeInactive: true);
        if (VideoPlayer is not { } player || VideoRawImage is not { } surface)
            throw new InvalidOperationException("VideoManager is not set");

        player.Muted = true;
        SetMute(true);
        surface.Enabled = false;
        var uv = UVRectUtils.GetUVRectForPlatfrm();
        surface.UvRect = new Rect(uv.X, uv.Y, uv.Width, uv.Height);
        player.Loop = false;
        player.AutoStart = false;
        FullScreenButton?.SetActive(false);
        PauseButton?.SetActive(false);
        PlayButton?.SetActive(true);
        if (Player is not null)
            Player.Enabled = false;
        Spinner?.SetActive(false);
        player.Events += OnVideoEvent;
        _configured = true;
    }

    protected override void EveryFrame()
    {
        if (_isTracking)
            UpdatePlayStatus();
    }

    protected override void WhenPauseChanged(bool paused)
    {
        if (!_configured)
            return;
        if (paused)
            PauseVideo();
        else
            UpdatePlayStatus();
    }

    protected override void WhenDestroyed()
    {
        if (VideoPlayer is { } player)
            player.Events -= OnVideoEvent;
    }

    private void OnVideoEvent(IVideoPlayer player, VideoEventKind kind, VideoErrorCode errorCode)
    {
        switch (kind)
        {
            case VideoEventKind.ReadyToPlay when !IsPopup:
                SetSurfaceEnabled(true);
                Spinner?.SetActive(false);
                break;
            case VideoEventKind.FirstFrameReady:
                SetSurfaceEnabled(!IsPopup);
                break;
            case VideoEventKind.Finished:
                // A video watched to its end counts as stopped until the reader plays it again:
                // finding the page later must not start it over by itself.
                _shouldPlayVideo = false;
                break;
            case VideoEventKind.Error:
                // The item keeps its thumbnail and play button; the reason goes to the log.
                SystemLog.Warning($"Video item '{Name}' cannot play: {errorCode}");
                Spinner?.SetActive(false);
                break;
        }
    }

    private void OnFullScreenClosed()
    {
        SystemLog.Info("ON CLOSE");
        // Paused (or ended) in full screen stays stopped: the page found again after closing
        // must not play it. Still playing, it goes on or waits for the page as before.
        if (!IsPlaying())
            _shouldPlayVideo = false;
        if (_shouldPlayVideo && !MarkerActive)
            VideoPlayer?.Pause();
        if (IsPopup)
            PauseVideo();
        UpdatePlayStatus();
    }

    private void UpdatePlayStatus()
    {
        var popup = IsPopup;
        CircleImage?.SceneObject.SetActive(popup);
        if (Thumbnail is not null)
            Thumbnail.Enabled = !popup;
        if (PlayButtonImage is not null)
            PlayButtonImage.Enabled = !popup;
        if (VideoPlayer is not { } player)
            return;

        // No button that does nothing: without a video, or (on the page) with one that failed.
        var playing = IsPlaying() && !popup;
        var muted = IsMuted();
        PlayButton?.SetActive(IsPlayable(player) && (!playing || muted));
        PauseButton?.SetActive(playing);
        SoundHint?.SetActive(muted && !popup);
    }

    private void SetSurfaceEnabled(bool enabled)
    {
        if (VideoRawImage is not null)
            VideoRawImage.Enabled = enabled;
        if (Player is not null)
            Player.Enabled = enabled;
    }

    /// <summary>A popup whose video failed still opens: the full-screen player says it cannot play.</summary>
    private bool IsPlayable(IVideoPlayer player) => !string.IsNullOrEmpty(player.VideoAddress) && (IsPopup || !player.HasFailed);

    private bool IsPlaying() => VideoPlayer?.Control is { IsPlaying: true };

    private bool IsMuted() => VideoPlayer?.Control is { } control ? control.IsMuted : VideoPlayer?.Muted ?? false;

    private void SetMute(bool mute) => VideoPlayer?.Control?.Mute(mute);
}
