using Tamsi.Platform.Engine;
using Tamsi.Platform.Video;

namespace Tamsi.TestSupport.Video;

/// <summary>
/// A video player for tests of the app: it plays nothing by itself, records every call and
/// reports what the test tells it to, through the same paths as the real back end (so events
/// arrive in the next frame, on the frame loop, in the real order).
/// </summary>
public sealed class FakeVideoPlayer : VideoPlayer
{
    private readonly List<string> _calls = new();
    private int _session;
    private bool _loop;

    /// <summary>Calls made on the player, e.g. "Open(https://host/a.mp4, autoPlay: True)", "Play", "SeekFast(1500)".</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>When set, a video becomes ready and shows its first frame by itself (delivered in the next frame).</summary>
    public bool OpensInstantly { get; set; }

    /// <summary>When set (the default), local files count as present without looking at the disk.</summary>
    public bool AssumeFilesExist { get; set; } = true;

    /// <summary>Duration reported when the video becomes ready.</summary>
    public long ScriptedDurationMs { get; set; } = 10_000;

    /// <summary>The position <see cref="IPlaybackControl.CurrentTimeMs"/> reads; seeks and restarts move it.</summary>
    public long TimeMs { get; set; }

    /// <summary>Whether the back end was last told to play (true) or pause (false).</summary>
    public bool BackendPlaying { get; private set; }

    public bool BackendMuted { get; private set; }

    /// <summary>The video finished opening: reports ready to play.</summary>
    public void FinishOpening() => ReportReady(_session, ScriptedDurationMs);

    /// <summary>Shows a picture of one colour; the first one after ready raises first frame ready.</summary>
    public void ShowFrame(int width = 16, int height = 9, byte red = 200, byte green = 40, byte blue = 40)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = red;
            pixels[i + 1] = green;
            pixels[i + 2] = blue;
            pixels[i + 3] = 255;
        }

        SubmitFrame(_session, pixels, width, height);
    }

    /// <summary>Playback reached the end: a looping video starts again, any other reports finished.</summary>
    public void ReachEnd()
    {
        if (_loop)
        {
            TimeMs = 0;
            return;
        }

        TimeMs = ScriptedDurationMs;
        BackendPlaying = false;
        ReportFinished(_session);
    }

    /// <summary>The back end reached the end before it carried out the latest seek (a rewind racing the end).</summary>
    public void ReachEndBeforeTheLatestSeek()
    {
        BackendPlaying = false;
        ReportFinished(_session, SeekCount - 1);
    }

    public void Fail(VideoErrorCode code) => ReportError(_session, code);

    protected override void OpenVideo(int session, string address, bool autoPlay, bool muted, bool loop)
    {
        _calls.Add($"Open({address}, autoPlay: {autoPlay})");
        _session = session;
        _loop = loop;
        TimeMs = 0;
        BackendPlaying = autoPlay;
        BackendMuted = muted;
        if (OpensInstantly)
        {
            FinishOpening();
            ShowFrame();
        }
    }

    protected override void StartPlaying(long? restartAtMs)
    {
        _calls.Add(restartAtMs is { } at ? $"Play(restart at {at})" : "Play");
        if (restartAtMs is { } start)
            TimeMs = start;
        BackendPlaying = true;
    }

    protected override void PausePlayback()
    {
        _calls.Add("Pause");
        BackendPlaying = false;
    }

    protected override void SeekPlayback(long timeMs)
    {
        _calls.Add(timeMs == 0 ? "Rewind" : $"SeekFast({timeMs})");
        TimeMs = timeMs;
    }

    protected override void ApplyMute(bool muted)
    {
        _calls.Add($"Mute({muted})");
        BackendMuted = muted;
    }

    protected override void StopPlayback()
    {
        _calls.Add("Close");
        BackendPlaying = false;
    }

    protected override long PlaybackTimeMs => TimeMs;

    protected override bool FileExists(string fullPath) => AssumeFilesExist || base.FileExists(fullPath);
}
