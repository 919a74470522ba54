using System.Collections.Concurrent;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Video;

/// <summary>
/// The part of every video player that is the same for each back end: settings, the open
/// address, play state, the player's own mute state, and handing events and pictures from
/// the back end's threads to the UI thread. Back ends report from any thread with the
/// session number they were opened with; reports of a closed or replaced video are dropped.
/// Events reach listeners in frame step 2 (<see cref="FrameEventOrder.Video"/>), in this
/// order per video: ready to play, first frame ready, then finished or error.
/// </summary>
public abstract class VideoPlayer : Component, IVideoPlayer
{
    private static int s_lastSession;

    private readonly ConcurrentQueue<Notice> _notices = new();
    private readonly object _frameLock = new();
    private readonly EventSource _eventSource;
    private readonly PlaybackControl _control;
    private readonly MediaInformation _info;
    private bool _registered;
    private int _session;
    private byte[] _pendingPixels = [];
    private int _pendingWidth;
    private int _pendingHeight;
    private bool _framePending;
    private Texture? _frame;
    private bool _frameShown;
    private bool _wantsPlay;
    private bool _ready;
    private bool _ended;
    private bool _failed;
    private bool _muted;
    private bool _firstFrameSent;
    private long _durationMs;
    private int _seekCount;
    private long _seekTargetMs;

    protected VideoPlayer()
    {
        _eventSource = new EventSource(this);
        _control = new PlaybackControl(this);
        _info = new MediaInformation(this);
    }

    public event VideoEventListener? Events;

    public bool Muted { get; set; }

    public bool Loop { get; set; }

    public bool AutoStart { get; set; }

    public VideoLocation StartLocation { get; set; }

    public string StartPath { get; set; } = "";

    /// <summary>Folder that <see cref="VideoLocation.RelativeToStreamingAssets"/> paths are read from.</summary>
    public string StreamingAssetsFolder { get; set; } = "";

    public string VideoAddress { get; private set; } = "";

    public bool HasFailed => IsOpen && _failed;

    public IPlaybackControl? Control => IsOpen ? _control : null;

    public IMediaInformation? Info => IsOpen ? _info : null;

    public Texture? CurrentFrame => IsOpen && _frameShown ? _frame : null;

    private bool IsOpen => _session != 0;

    public void ApplySettings(VideoPlayerSettings settings)
    {
        Muted = settings.Muted;
        Loop = settings.Loop;
        AutoStart = settings.AutoStart;
        StartLocation = settings.StartLocation;
        StartPath = settings.StartPath;
    }

    public bool Open(VideoLocation location, string path, bool autoPlay)
    {
        if (string.IsNullOrWhiteSpace(path))
            return false;
        Close();
        EnsureRegistered();

        _session = Interlocked.Increment(ref s_lastSession);
        _wantsPlay = autoPlay;
        _muted = Muted;
        var address = VideoAddressResolver.Resolve(location, path, StreamingAssetsFolder, FileExists, out var problem);
        VideoAddress = address;
        if (problem != VideoErrorCode.None)
        {
            SystemLog.Warning($"video '{path}' cannot be opened: {problem}");
            ReportError(_session, problem);
            return true;
        }

        OpenVideo(_session, address, autoPlay, _muted, Loop);
        return true;
    }

    public void Play()
    {
        if (!IsOpen || _failed)
            return;
        _wantsPlay = true;
        if (_ended)
        {
            _ended = false;
            StartPlaying(restartAtMs: 0);
        }
        else
        {
            StartPlaying(restartAtMs: null);
        }
    }

    public void Pause()
    {
        if (!IsOpen || _failed)
            return;
        _wantsPlay = false;
        if (!_ended)
            PausePlayback();
    }

    public void Rewind()
    {
        // At the end the next play starts from the beginning anyway.
        if (!IsOpen || _failed || _ended)
            return;
        Seek(0);
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        StopPlayback();
        lock (_frameLock)
        {
            _session = 0;
            _framePending = false;
        }

        VideoAddress = "";
        _frameShown = false;
        _wantsPlay = _ready = _ended = _failed = _firstFrameSent = false;
        _durationMs = 0;
    }

    /// <summary>Whether <paramref name="session"/> is the open video; safe from any thread.</summary>
    protected bool IsCurrent(int session) => session != 0 && Volatile.Read(ref _session) == session;

    /// <summary>The back end opened the video; <paramref name="durationMs"/> may still be 0 and follow later.</summary>
    protected void ReportReady(int session, long durationMs) => _notices.Enqueue(new Notice(session, NoticeKind.Ready, VideoErrorCode.None, durationMs, null));

    protected void ReportDuration(int session, long durationMs) => _notices.Enqueue(new Notice(session, NoticeKind.Duration, VideoErrorCode.None, durationMs, null));

    protected void ReportFinished(int session) => ReportFinished(session, seeksDone: -1);

    /// <summary>
    /// Playback reached the end after the back end had carried out <paramref name="seeksDone"/>
    /// of the seeks asked for (<see cref="SeekCount"/>). When more were asked for by the time
    /// the report arrives, the end is stale: the video goes on from the latest seek instead.
    /// </summary>
    protected void ReportFinished(int session, int seeksDone) => _notices.Enqueue(new Notice(session, NoticeKind.Finished, VideoErrorCode.None, seeksDone, null));

    /// <summary>How many seeks (and rewinds) were asked for since the player was made; read it on the UI thread when a seek is asked for.</summary>
    protected int SeekCount => _seekCount;

    protected void ReportError(int session, VideoErrorCode code) => _notices.Enqueue(new Notice(session, NoticeKind.Error, code, 0, null));

    /// <summary>Runs <paramref name="action"/> on the UI thread in order with the reports, unless the video was closed first.</summary>
    protected void RunOnFrameLoop(int session, Action action) => _notices.Enqueue(new Notice(session, NoticeKind.Run, VideoErrorCode.None, 0, action));

    /// <summary>
    /// Hands over a picture (RGBA, rows top to bottom, no padding) from any thread. It is
    /// copied now; the UI thread shows the latest one in the next frame.
    /// </summary>
    protected void SubmitFrame(int session, ReadOnlySpan<byte> rgba, int width, int height)
    {
        var size = (long)width * height * 4;
        if (width <= 0 || height <= 0 || rgba.Length < size)
            return;
        lock (_frameLock)
        {
            if (_session != session)
                return;
            if (_pendingPixels.Length != size)
                _pendingPixels = new byte[size];
            rgba[..(int)size].CopyTo(_pendingPixels);
            _pendingWidth = width;
            _pendingHeight = height;
            _framePending = true;
        }
    }

    /// <summary>Starts opening <paramref name="address"/> (a full path or an http/https URL). UI thread.</summary>
    protected abstract void OpenVideo(int session, string address, bool autoPlay, bool muted, bool loop);

    /// <summary>Plays on; with <paramref name="restartAtMs"/> the video had ended and starts again there.</summary>
    protected abstract void StartPlaying(long? restartAtMs);

    protected abstract void PausePlayback();

    protected abstract void SeekPlayback(long timeMs);

    protected abstract void ApplyMute(bool muted);

    /// <summary>Stops the open video and lets go of it; must not block the UI thread for long.</summary>
    protected abstract void StopPlayback();

    /// <summary>The back end's playback position in milliseconds.</summary>
    protected abstract long PlaybackTimeMs { get; }

    /// <summary>Whether a local video file is there; checked before the back end is asked to open it.</summary>
    protected virtual bool FileExists(string fullPath) => File.Exists(fullPath);

    protected internal override void BeforeFirstFrame()
    {
        if (AutoStart && !string.IsNullOrWhiteSpace(StartPath) && !IsOpen)
            Open(StartLocation, StartPath, autoPlay: true);
    }

    protected internal override void WhenDestroyed()
    {
        Close();
        if (_registered)
            Engine.RemoveEventSource(_eventSource);
        _registered = false;
    }

    private void Seek(long targetMs)
    {
        _seekCount++;
        _seekTargetMs = targetMs;
        SeekPlayback(targetMs);
    }

    private void EnsureRegistered()
    {
        if (_registered)
            return;
        Engine.AddEventSource(_eventSource);
        _registered = true;
    }

    private void DeliverEvents()
    {
        // Only what was queued before delivery started; a listener may open or close videos.
        var count = _notices.Count;
        for (var i = 0; i < count && _notices.TryDequeue(out var notice); i++)
        {
            if (notice.Session != _session)
                continue;
            Handle(notice);
        }

        ShowPendingFrame();
        if (_frameShown && _ready && !_failed && !_firstFrameSent)
        {
            _firstFrameSent = true;
            Raise(VideoEventKind.FirstFrameReady, VideoErrorCode.None);
        }
    }

    private void Handle(Notice notice)
    {
        switch (notice.Kind)
        {
            case NoticeKind.Ready when !_ready && !_failed:
                _ready = true;
                _durationMs = Math.Max(_durationMs, notice.Value);
                Raise(VideoEventKind.ReadyToPlay, VideoErrorCode.None);
                break;
            case NoticeKind.Duration:
                _durationMs = Math.Max(0, notice.Value);
                break;
            case NoticeKind.Finished when !_failed && !_ended && notice.Value >= 0 && notice.Value != _seekCount:
                // The end came from before a seek the back end had not carried out yet
                // (a rewind right at the end): start again where the reader asked.
                StartPlaying(restartAtMs: _seekTargetMs);
                if (!_wantsPlay)
                    PausePlayback();
                break;
            case NoticeKind.Finished when !_failed && !_ended:
                _ended = true;
                _wantsPlay = false;
                Raise(VideoEventKind.Finished, VideoErrorCode.None);
                break;
            case NoticeKind.Error when !_failed:
                _failed = true;
                Raise(VideoEventKind.Error, notice.Code);
                break;
            case NoticeKind.Run:
                notice.Action!();
                break;
        }
    }

    private void ShowPendingFrame()
    {
        lock (_frameLock)
        {
            if (!_framePending)
                return;
            _framePending = false;
            if (_frame is null)
                _frame = new Texture(_pendingWidth, _pendingHeight, Name + " video");
            else if (_frame.Width != _pendingWidth || _frame.Height != _pendingHeight)
                _frame.Resize(_pendingWidth, _pendingHeight);
            _pendingPixels.CopyTo(_frame.Pixels);
            _frame.MarkChanged();
            _frameShown = true;
        }
    }

    private void Raise(VideoEventKind kind, VideoErrorCode code)
    {
        var listeners = Events;
        if (listeners is null)
            return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((VideoEventListener)listener)(this, kind, code);
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
            }
        }
    }

    private enum NoticeKind
    {
        Ready,
        Duration,
        Finished,
        Error,
        Run,
    }

    private readonly record struct Notice(int Session, NoticeKind Kind, VideoErrorCode Code, long Value, Action? Action);

    private sealed class EventSource(VideoPlayer player) : IFrameEventSource
    {
        public int EventOrder => FrameEventOrder.Video;

        public void DeliverEvents() => player.DeliverEvents();
    }

    private sealed class PlaybackControl(VideoPlayer player) : IPlaybackControl
    {
        public bool IsPlaying => player.IsOpen && player._wantsPlay && player._ready && !player._ended && !player._failed;

        public bool IsMuted => player._muted;

        public long CurrentTimeMs
        {
            get
            {
                if (!player._ready)
                    return 0;
                if (player._ended)
                    return player._durationMs;
                var time = Math.Max(0, player.PlaybackTimeMs);
                return player._durationMs > 0 ? Math.Min(time, player._durationMs) : time;
            }
        }

        public void Play() => player.Play();

        public void Mute(bool mute)
        {
            if (!player.IsOpen)
                return;
            player._muted = mute;
            if (!player._failed)
                player.ApplyMute(mute);
        }

        public void SeekFast(long timeMs)
        {
            if (!player.IsOpen || player._failed)
                return;
            var target = Math.Max(0, player._durationMs > 0 ? Math.Min(timeMs, player._durationMs) : timeMs);
            if (player._ended)
            {
                // Past the end the back end has nothing to seek in: start again there, paused or playing as asked.
                player._ended = false;
                player.StartPlaying(restartAtMs: target);
                if (!player._wantsPlay)
                    player.PausePlayback();
                return;
            }

            player.Seek(target);
        }
    }

    private sealed class MediaInformation(VideoPlayer player) : IMediaInformation
    {
        public long DurationMs => player._durationMs;

        public int VideoWidth => player._frameShown ? player._frame!.Width : 0;

        public int VideoHeight => player._frameShown ? player._frame!.Height : 0;
    }
}
