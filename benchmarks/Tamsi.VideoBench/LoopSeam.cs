using System.Globalization;
using Tamsi.Platform.Video;

namespace Tamsi.VideoBench;

/// <summary>
/// Plays a looping clip for a while and watches every picture the frame loop gets: where the
/// playback position jumps back is a seam. At each seam it measures the wait between the last
/// new picture before it and the first after (a freeze if much longer than usual), and it
/// counts black pictures and pictures that repeat the one before.
/// </summary>
internal sealed class LoopSeam
{
    private readonly List<double> _gaps = new();
    private readonly List<double> _seamGaps = new();
    private int _pictures;
    private int _black;
    private int _repeats;
    private double _seconds;

    public static LoopSeam Run(FrameLoopRig rig, string url, int seconds)
    {
        var seam = new LoopSeam { _seconds = seconds };
        var player = rig.NewPlayer("loop");
        player.Muted = true;
        player.Loop = true;
        player.Open(VideoLocation.AbsolutePathOrUrl, url, autoPlay: true);
        rig.StepUntil(() => player.CurrentFrame is not null, limitMs: 5000);

        var lastVersion = -1L;
        var lastTime = -1L;
        var lastAt = rig.Now;
        var lastHash = 0UL;
        var seamPending = false;
        var end = rig.Now + seconds * 1000.0;
        while (rig.Now < end)
        {
            rig.Step();
            var frame = player.CurrentFrame;
            if (frame is not null && frame.Version != lastVersion)
            {
                var now = rig.Now;
                var (hash, brightness) = Sample(frame.Pixels);
                if (lastVersion >= 0)
                {
                    seam._gaps.Add(now - lastAt);
                    if (seamPending)
                        seam._seamGaps.Add(now - lastAt);
                }

                seamPending = false;
                var time = player.Control!.CurrentTimeMs;
                if (lastTime >= 0 && time + 500 < lastTime)
                    seamPending = true;
                seam._pictures++;
                seam._black += brightness < 0.05 ? 1 : 0;
                seam._repeats += lastVersion >= 0 && hash == lastHash ? 1 : 0;
                (lastVersion, lastTime, lastAt, lastHash) = (frame.Version, time, now, hash);
            }

            Thread.Sleep(1);
        }

        player.SceneObject.Destroy();
        rig.Step();
        return seam;
    }

    public void Print()
    {
        var typical = _gaps.Count == 0 ? 0 : _gaps.Order().ElementAt(_gaps.Count / 2);
        var frozen = _seamGaps.Count(g => g > typical * 3);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"loop of {_seconds} s: {_pictures} pictures, {_seamGaps.Count} seams; picture interval median {typical:0.#} ms, max {(_gaps.Count == 0 ? 0 : _gaps.Max()):0.#} ms"));
        if (_seamGaps.Count > 0)
        {
            Program.Report("  interval across a seam", _seamGaps);
            Console.WriteLine($"  seams frozen (> 3 x the median interval): {frozen}; black pictures: {_black}; pictures repeating the previous one: {_repeats}");
        }
    }

    // A sparse hash and the mean brightness, from every 97th pixel.
    private static (ulong Hash, double Brightness) Sample(ReadOnlySpan<byte> pixels)
    {
        var hash = 14695981039346656037UL;
        double sum = 0;
        var count = 0;
        for (var i = 0; i + 3 < pixels.Length; i += 4 * 97)
        {
            hash = (hash ^ (uint)(pixels[i] | pixels[i + 1] << 8 | pixels[i + 2] << 16)) * 1099511628211UL;
            sum += pixels[i] + pixels[i + 1] + pixels[i + 2];
            count++;
        }

        return (hash, count == 0 ? 0 : sum / (count * 3 * 255.0));
    }
}
