using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Video;

namespace Tamsi.Desktop.Video;

/// <summary>
/// One opened video on the native library: its media player, the picture buffers the
/// library decodes into, and the translation of the library's events into the player's
/// reports. Library calls run on a <see cref="SerialWork"/> queue, never on the UI thread
/// and never inside the library's own callbacks (which would deadlock).
/// Ready to play is reported when the library sets up a picture format, i.e. when it has
/// found a video it can decode; data without one ends at once and is reported as an error.
/// A video opened without autoplay starts paused and is stepped one frame, so its first
/// picture shows while it waits.
/// Stopping releases the library's player on the queue; calls still queued behind it, and a
/// second stop, find it released and do nothing (the library would be handed a null player).
/// </summary>
internal sealed class VlcPlayback
{
    // Larger videos are scaled down by the library: bounds texture memory and copy time.
    private const int MaxPixels = 1920 * 1088;
    private const int BufferCount = 3;

    // An end that comes this soon after a seek to well before it belongs to the time before the seek.
    private const long LostSeekWindowMs = 600;

    private readonly VlcVideoPlayer _owner;
    private readonly int _session;
    private readonly SerialWork _work = new();
    private readonly MediaPlayer _player;
    private readonly Media _media;
    private readonly HttpMediaInput? _input;
    private readonly bool _autoPlay;
    private readonly object _bufferGate = new();
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private readonly IntPtr[] _buffers = new IntPtr[BufferCount];
    private int _nextBuffer;
    private int _lastShown = -1;
    private volatile bool _pauseRequested;
    private int _width;
    private int _height;
    private bool _muted;
    private bool _playRequested;
    private bool _waitingForStartPause;
    private long? _resumeFromMs;
    private long _startPositionMs;
    private volatile bool _stopped;
    private int _stopCalls;
    private bool _released;
    private int _readyReported;
    private long _lengthMs;
    private int _seeksDone;
    private long _lastSeekTicks = long.MinValue / 2;
    private long _lastSeekTargetMs;

    public VlcPlayback(VlcVideoPlayer owner, LibVLC library, int session, string address, HttpClient? httpsClient, TimeSpan silenceLimit, bool autoPlay, bool muted, bool loop, int seeksSoFar)
    {
        _seeksDone = seeksSoFar;
        _owner = owner;
        _session = session;
        _autoPlay = autoPlay;
        _muted = muted;
        _playRequested = autoPlay;
        _waitingForStartPause = !autoPlay;
        _pauseRequested = !autoPlay;

        if (httpsClient is not null)
        {
            _input = new HttpMediaInput(new HttpRangeStream(httpsClient, new Uri(address)) { WaitLimit = silenceLimit });
            _input.Stream.Failed += OnDownloadFailed;
            _media = new Media(library, _input);
        }
        else
        {
            _media = address.Contains("://", StringComparison.Ordinal)
                ? new Media(library, address, FromType.FromLocation)
                : new Media(library, address, FromType.FromPath);
        }

        if (loop)
            _media.AddOption(":input-repeat=65535");
        if (!autoPlay)
            _media.AddOption(":start-paused");

        _player = new MediaPlayer(_media);
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _unlock = OnUnlock;
        _display = OnDisplay;
        _player.SetVideoFormatCallbacks(_format, _cleanup);
        _player.SetVideoCallbacks(_lock, _unlock, _display);
        _player.Playing += OnPlaying;
        _player.Paused += OnPaused;
        _player.LengthChanged += OnLengthChanged;
        _player.EndReached += OnEndReached;
        _player.EncounteredError += OnError;
    }

    /// <summary>Playback position; the library reports it in steps of a few frames.</summary>
    public long TimeMs => _stopped ? 0 : Math.Max(0, _player.Time);

    public void Start()
    {
        var muted = _muted;
        Call(() =>
        {
            _player.Mute = muted;
            _player.Play();
        });
    }

    /// <summary>UI thread.</summary>
    public void Play(long? restartAtMs)
    {
        _playRequested = true;
        _pauseRequested = false;
        if (restartAtMs is { } at)
        {
            // After the end the library needs a fresh start; the position comes with it.
            // A video opened without autoplay starts paused again, like the first time.
            _waitingForStartPause = !_autoPlay;
            _resumeFromMs = null;
            _startPositionMs = at;
            Call(() =>
            {
                _player.Stop();
                _media.AddOption(FormattableString.Invariant($":start-time={at / 1000.0:0.###}"));
                _player.Play();
            });
            return;
        }

        // A picture stepped to while waiting leaves the library's clock behind; setting the
        // position first keeps it from dropping frames to catch up.
        var resumeFrom = _resumeFromMs;
        _resumeFromMs = null;
        Call(() =>
        {
            if (resumeFrom is { } position)
                _player.Time = position;
            _player.SetPause(false);
        });
    }

    public void Pause()
    {
        _playRequested = false;
        _pauseRequested = true;
        Call(() => _player.SetPause(true));
    }

    /// <summary>UI thread; <paramref name="seekNumber"/> counts the seeks so far, so a report of the end can tell which it came after.</summary>
    public void Seek(long timeMs, int seekNumber)
    {
        _resumeFromMs = null;
        _startPositionMs = timeMs;
        Call(() =>
        {
            _player.Time = timeMs;
            Volatile.Write(ref _lastSeekTicks, Environment.TickCount64);
            Volatile.Write(ref _lastSeekTargetMs, timeMs);
            Volatile.Write(ref _seeksDone, seekNumber);
        });
    }

    public void Mute(bool muted)
    {
        _muted = muted;
        Call(() => _player.Mute = muted);
    }

    /// <summary>UI thread: nothing more reaches the owner; the library is stopped and released on the worker. Once only.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopCalls, 1) != 0)
            return;
        _stopped = true;
        _input?.Stream.Abort();
        Call(() =>
        {
            _released = true;
            _player.Stop();
            _player.Playing -= OnPlaying;
            _player.Paused -= OnPaused;
            _player.LengthChanged -= OnLengthChanged;
            _player.EndReached -= OnEndReached;
            _player.EncounteredError -= OnError;
            _player.Dispose();
            _media.Dispose();
            _input?.Dispose();
            lock (_bufferGate)
                FreeBuffers();

            // Keep the callbacks alive until the library can no longer call them.
            GC.KeepAlive(_format);
            GC.KeepAlive(_cleanup);
            GC.KeepAlive(_lock);
            GC.KeepAlive(_unlock);
            GC.KeepAlive(_display);
        });
    }

    /// <summary>Completes when every call queued so far has run (tests).</summary>
    internal Task Idle => _work.Drained;

    /// <summary>Queues a call into the library; it is skipped once the player has been released.</summary>
    private void Call(Action action) => _work.Post(() =>
    {
        if (!_released)
            action();
    });

    private void OnPlaying(object? sender, EventArgs e)
    {
        // Mute may be lost while no audio output exists yet; apply the player's state again.
        _owner.OnFrameLoop(_session, () =>
        {
            var muted = _muted;
            var paused = !_playRequested && !_waitingForStartPause;
            Call(() =>
            {
                _player.Mute = muted;
                if (paused)
                    _player.SetPause(true);
            });
        });
    }

    private void OnPaused(object? sender, EventArgs e)
    {
        _owner.OnFrameLoop(_session, () =>
        {
            if (!_waitingForStartPause)
                return;
            _waitingForStartPause = false;
            if (_playRequested)
            {
                Call(() => _player.SetPause(false));
            }
            else
            {
                // Show the first picture while waiting for a play request.
                _resumeFromMs = _startPositionMs;
                Call(() => _player.NextFrame());
            }
        });
    }

    private void OnLengthChanged(object? sender, MediaPlayerLengthChangedEventArgs e)
    {
        Interlocked.Exchange(ref _lengthMs, e.Length);
        _owner.Duration(_session, e.Length);
    }

    private void OnEndReached(object? sender, EventArgs e)
    {
        if (_input?.Stream.Failure is not null)
        {
            _owner.Failed(_session, VideoErrorCode.NetworkError);
            return;
        }

        // Data the library cannot make a picture of "plays" to its end at once, without error.
        if (Volatile.Read(ref _readyReported) == 0)
        {
            _owner.Failed(_session, VideoErrorCode.CannotPlay);
            return;
        }

        // Once the library has read to the end of the data, a seek just before the end is lost
        // and the end still comes: report it as older than that seek, so playback goes on from there.
        var seeksDone = Volatile.Read(ref _seeksDone);
        var sinceSeek = Environment.TickCount64 - Volatile.Read(ref _lastSeekTicks);
        var length = Interlocked.Read(ref _lengthMs);
        if (sinceSeek < LostSeekWindowMs && length > 0 && Volatile.Read(ref _lastSeekTargetMs) < length - LostSeekWindowMs)
            seeksDone--;
        _owner.Finished(_session, seeksDone);
    }

    /// <summary>
    /// A broken or stalled download is reported here, at once: the library may go on asking
    /// for data a long time before it gives up. Runs on the library's input thread.
    /// </summary>
    private void OnDownloadFailed(Exception failure)
    {
        SystemLog.Warning($"video download failed: {failure.Message}");
        _owner.Failed(_session, VideoErrorCode.NetworkError);
    }

    private void OnError(object? sender, EventArgs e)
    {
        if (_input?.Stream.Failure is not null)
        {
            _owner.Failed(_session, VideoErrorCode.NetworkError);
            return;
        }

        _owner.Failed(_session, VideoErrorCode.CannotPlay);
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // The decoder offers its padded size (160 x 128 for a 160 x 120 video); the track
        // knows the picture's own size.
        var (w, h) = PictureSize((int)width, (int)height);
        if (w <= 0 || h <= 0)
            return 0;

        Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
        width = (uint)w;
        height = (uint)h;
        pitches = (uint)(w * 4);
        lines = (uint)h;
        lock (_bufferGate)
        {
            FreeBuffers();
            for (var i = 0; i < BufferCount; i++)
                _buffers[i] = Marshal.AllocHGlobal((w * 4 * h) + 64);
            _width = w;
            _height = h;
        }

        // A picture format means there is a video the library can decode: ready to play.
        if (Interlocked.Exchange(ref _readyReported, 1) == 0)
            _owner.Ready(_session, Math.Max(0, Interlocked.Read(ref _lengthMs)));
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        // Pictures are decoded into a ring of buffers so the one being copied out is not overwritten.
        lock (_bufferGate)
        {
            var index = _nextBuffer;
            _nextBuffer = (_nextBuffer + 1) % BufferCount;
            Marshal.WriteIntPtr(planes, _buffers[index]);
            return index;
        }
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
    }

    private unsafe void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        lock (_bufferGate)
        {
            var index = (int)picture;
            var buffer = _buffers[index];
            if (buffer == IntPtr.Zero || _stopped)
                return;
            var pixels = new ReadOnlySpan<byte>((void*)buffer, _width * _height * 4);
            var previous = _lastShown;
            _lastShown = index;
            // Paused, the library draws the same picture again and again (into the next buffer):
            // hand over only a picture that differs from the last one, e.g. after a seek.
            if (_pauseRequested && previous >= 0 && _buffers[previous] != IntPtr.Zero
                && (previous == index || pixels.SequenceEqual(new ReadOnlySpan<byte>((void*)_buffers[previous], pixels.Length))))
                return;
            _owner.Frame(_session, pixels, _width, _height);
        }
    }

    private (int Width, int Height) PictureSize(int offeredWidth, int offeredHeight)
    {
        var (w, h) = (offeredWidth, offeredHeight);
        foreach (var track in _media.Tracks)
        {
            if (track.TrackType == TrackType.Video && track.Data.Video.Width > 0 && track.Data.Video.Height > 0)
            {
                (w, h) = ((int)track.Data.Video.Width, (int)track.Data.Video.Height);
                break;
            }
        }

        if ((long)w * h > MaxPixels)
        {
            var scale = Math.Sqrt((double)MaxPixels / ((long)w * h));
            (w, h) = (Math.Max(2, (int)(w * scale) & ~1), Math.Max(2, (int)(h * scale) & ~1));
        }

        return (w, h);
    }

    private void FreeBuffers()
    {
        for (var i = 0; i < BufferCount; i++)
        {
            if (_buffers[i] != IntPtr.Zero)
                Marshal.FreeHGlobal(_buffers[i]);
            _buffers[i] = IntPtr.Zero;
        }

        _lastShown = -1;
    }
}
