/*
 * Feeds the video benchmarks pictures without a real decoder. Opening a video records its session
 * and reports it ready at once; from then on each Decode call submits one picture for that
 * session, until StopPlayback clears it.
 */
using Tamsi.Platform.Video;

namespace Tamsi.Benchmarks.Content;

/// <summary>Opens at once and "decodes" a picture whenever asked, alternating two so every one is new.</summary>
internal sealed class BenchVideoPlayer : VideoPlayer
{
    public const int PictureWidth = 480;
    public const int PictureHeight = 270;

    private readonly byte[][] _pictures = [new byte[PictureWidth * PictureHeight * 4], new byte[PictureWidth * PictureHeight * 4]];
    private int _session;
    private int _next;

    public BenchVideoPlayer()
    {
        Array.Fill(_pictures[0], (byte)40);
        Array.Fill(_pictures[1], (byte)200);
    }

    /// <summary>
    /// With session 0 nothing is open, so the call does nothing. Otherwise the XOR flips the index
    /// 0, 1, 0, so consecutive pictures come from different buffers, filled with 40 and 200, and
    /// nothing is allocated per picture.
    /// </summary>
    public void Decode()
    {
        if (_session == 0)
            return;
        SubmitFrame(_session, _pictures[_next], PictureWidth, PictureHeight);
        _next ^= 1;
    }

    protected override long PlaybackTimeMs => 0;

    protected override void OpenVideo(int session, string address, bool autoPlay, bool muted, bool loop)
    {
        _session = session;
        ReportReady(session, 3000);
    }

    protected override void StartPlaying(long? restartAtMs)
    {
    }

    protected override void PausePlayback()
    {
    }

    protected override void SeekPlayback(long timeMs)
    {
    }

    protected override void ApplyMute(bool muted)
    {
    }

    protected override void StopPlayback() => _session = 0;
}
