using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.Platform.Video;

namespace Tamsi.App.Content;

/// <summary>
/// The app's one full-screen video screen. A video item hands it the player it already uses
/// (<see cref="Show"/>); the screen draws that player's picture over everything with play,
/// pause and a seek slider that seeks on release. While it is open the AR camera and tracker
/// are off, the screen may turn, and the back key closes it. Closing (<see cref="CloseFullScreen"/>,
/// the close button or the back key) restarts the tracker, returns to portrait and runs the
/// close action the item gave. Opening and closing neither start nor stop playback.
/// <para>
/// Scene configuration: a canvas on the component's own object, a video display among its
/// children, <see cref="PlayButton"/>, <see cref="PauseButton"/> and <see cref="Slider"/>; the
/// close, play and pause buttons call <see cref="CloseFullScreen"/>, <see cref="Play"/> and <see cref="Pause"/>.
/// </para>
/// </summary>
public sealed class FullScreenVideoCanvas : Component
{
    private IVideoPlayer? _videoPlayer;
    private Canvas? _canvas;
    private VideoDisplay? _videoDisplay;
    private Action? _onClose;

    /// <summary>Shown while the video is not playing.</summary>
    public SceneObject? PlayButton { get; set; }

    /// <summary>Shown while the video is playing.</summary>
    public SceneObject? PauseButton { get; set; }

    /// <summary>Shown instead of the play button and the slider while the video shown cannot play.</summary>
    public SceneObject? ErrorNote { get; set; }

    /// <summary>The seek slider; set before the screen is created.</summary>
    public VideoSlider? Slider { get; set; }

    /// <summary>The app's single flag for a video shown full screen.</summary>
    public bool IsFullscreen => _canvas is { Enabled: true };

    /// <summary>The player being shown; null while closed.</summary>
    public IVideoPlayer? ShownPlayer => _videoPlayer;

    /// <summary>Opens the screen for <paramref name="videoPlayer"/>; <paramref name="onClose"/> runs after it closes.</summary>
    /// <exception cref="NullReferenceException">No player ("crtl"); the screen stays closed.</exception>
    public void Show(IVideoPlayer videoPlayer, Action? onClose)
    {
        if (videoPlayer is null)
            throw new NullReferenceException("crtl");
        // Shown before the tracker stops: stopping it loses the page at once, and a video item
        // must already see the full screen then, or it would pause the video it hands over.
        _videoPlayer = videoPlayer;
        if (_videoDisplay is not null)
            _videoDisplay.Player = videoPlayer;
        _onClose = onClose;
        if (_canvas is not null)
            _canvas.Enabled = true;
        FullScreenMode.Enter(Engine, CloseFullScreen, pauseVideos: false);
        ShowButtons(IsPlaying());
    }

    /// <summary>Closes the screen; does nothing while it is closed, so the close action runs once.</summary>
    public void CloseFullScreen()
    {
        if (!IsFullscreen)
            return;
        // Left while still shown: the page found again must not see the video leave full screen.
        FullScreenMode.Leave(Engine, CloseFullScreen);
        if (_videoDisplay is not null)
            _videoDisplay.Player = null;
        _canvas!.Enabled = false;
        _videoPlayer = null;
        _onClose?.Invoke();
    }

    /// <summary>Play button; leaves the video item's own play state alone.</summary>
    public void Play()
    {
        if (_videoPlayer is null)
            return;
        _videoPlayer.Play();
        ShowButtons(playing: true);
    }

    /// <summary>Pause button; leaves the video item's own play state alone.</summary>
    public void Pause()
    {
        if (_videoPlayer is null)
            return;
        _videoPlayer.Pause();
        ShowButtons(playing: false);
    }

    protected override void OnCreation()
    {
        _videoDisplay = FindComponentInChildren<VideoDisplay>(includeInactive: true);
        _canvas = FindComponent<Canvas>();
        if (_canvas is not null)
            _canvas.Enabled = false;
        Slider?.OnUserChangedValue.AddListener(Seek);
        PlayButton?.SetActive(false);
        PauseButton?.SetActive(false);
        ErrorNote?.SetActive(false);
    }

    protected override void AfterFrameUpdates()
    {
        var playing = IsPlaying();
        if (playing && IsFullscreen && _videoPlayer!.Info is { DurationMs: > 0 } info)
            Slider?.TrySetValue((float)_videoPlayer.Control!.CurrentTimeMs / info.DurationMs);
        ShowButtons(playing);
    }

    protected override void WhenPauseChanged(bool paused)
    {
        if (!paused)
            UpdatePlayStatus();
    }

    protected override void WhenDestroyed() => Slider?.OnUserChangedValue.RemoveListener(Seek);

    private void Seek(float newVal)
    {
        // Without a known duration a position on the slider means nothing: stay where the video is.
        if (_videoPlayer is { Control: { } control, Info: { DurationMs: > 0 } info })
            control.SeekFast((long)(info.DurationMs * (double)newVal));
    }

    private void UpdatePlayStatus()
    {
        if (_videoPlayer is not null)
            ShowButtons(IsPlaying());
    }

    private bool IsPlaying() => _videoPlayer?.Control is { IsPlaying: true };

    private void ShowButtons(bool playing)
    {
        var failed = _videoPlayer is { HasFailed: true };
        PauseButton?.SetActive(playing);
        PlayButton?.SetActive(!playing && !failed);
        ErrorNote?.SetActive(failed);
        Slider?.SceneObject.SetActive(!failed);
    }
}
