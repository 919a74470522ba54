using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Video;

namespace Tamsi.Desktop.Video;

/// <summary>
/// The video player on the native video library. Each opened video gets its own
/// <see cref="VlcPlayback"/>; closing hands the old one to a worker to stop, so the UI
/// thread never waits for the library's threads.
/// </summary>
public sealed class VlcVideoPlayer : VideoPlayer
{
    private static int s_unavailableLogged;

    private readonly VlcRuntime _runtime;
    private readonly HttpClient? _httpsClient;
    private VlcPlayback? _playback;

    /// <param name="runtime">The process's video library.</param>
    /// <param name="httpsClient">
    /// The app's HttpClient; https videos are read through it so they get the same
    /// certificate rules as every other request. Without one the library fetches https itself.
    /// </param>
    public VlcVideoPlayer(VlcRuntime runtime, HttpClient? httpsClient)
    {
        _runtime = runtime;
        _httpsClient = httpsClient;
    }

    /// <summary>How long a video read through the app's client may stall (silence or a drip) before it fails.</summary>
    public TimeSpan SilenceLimit { get; init; } = HttpSettings.DefaultSilenceTimeout;

    protected override long PlaybackTimeMs => _playback?.TimeMs ?? 0;

    internal void Ready(int session, long durationMs) => ReportReady(session, durationMs);

    internal void Duration(int session, long durationMs) => ReportDuration(session, durationMs);

    internal void Finished(int session, int seeksDone) => ReportFinished(session, seeksDone);

    internal void Failed(int session, VideoErrorCode code) => ReportError(session, code);

    internal void OnFrameLoop(int session, Action action) => RunOnFrameLoop(session, action);

    internal void Frame(int session, ReadOnlySpan<byte> rgba, int width, int height) => SubmitFrame(session, rgba, width, height);

    internal bool IsOpen(int session) => IsCurrent(session);

    protected override void OpenVideo(int session, string address, bool autoPlay, bool muted, bool loop)
    {
        if (_runtime.Library is not { } library)
        {
            if (Interlocked.Exchange(ref s_unavailableLogged, 1) == 0)
                SystemLog.Error($"videos cannot play: {_runtime.Failure}");
            ReportError(session, VideoErrorCode.PlayerUnavailable);
            return;
        }

        // Web videos are read through the app's client: its certificate rules, network switch and stall limit.
        var web = _httpsClient is not null
            && (address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("http://", StringComparison.OrdinalIgnoreCase));
        _playback = new VlcPlayback(this, library, session, address, web ? _httpsClient : null, SilenceLimit, autoPlay, muted, loop, SeekCount);
        _playback.Start();
    }

    protected override void StartPlaying(long? restartAtMs) => _playback?.Play(restartAtMs);

    protected override void PausePlayback() => _playback?.Pause();

    protected override void SeekPlayback(long timeMs) => _playback?.Seek(timeMs, SeekCount);

    protected override void ApplyMute(bool muted) => _playback?.Mute(muted);

    protected override void StopPlayback()
    {
        // Let go first: a stop that comes back here (or a later call) must not reach the released playback.
        var playback = _playback;
        _playback = null;
        playback?.Stop();
    }
}
