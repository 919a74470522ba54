using System.Diagnostics;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Video;

/// <summary>
/// Short clips made with ffmpeg for the test run, one per encoding a publisher may upload: a
/// moving test pattern with a tone, index at the front. Made once per test class, in a temp
/// folder, all at once when the class starts (the VP8 ones take seconds to encode) and at a
/// lower priority, so the native player's real-time tests beside them keep the processor.
/// </summary>
public sealed class EncodedClips : IDisposable
{
    /// <summary>The priority the encodes give up (nice's scale: 0 normal, 19 lowest).</summary>
    private const string EncodeNiceness = "10";

    private readonly TempFolder _folder = new();
    private readonly Dictionary<string, Task<string>> _made;

    public EncodedClips()
    {
        _made = Kinds.Keys.ToDictionary(kind => kind, kind => Task.Run(() => Make(kind)));
    }

    /// <summary>Name → ffmpeg arguments after the inputs; sizes and codecs as named.</summary>
    public static readonly IReadOnlyDictionary<string, (int Width, int Height, string Extension, string Arguments)> Kinds =
        new Dictionary<string, (int, int, string, string)>
        {
            ["h264-baseline"] = (320, 180, "mp4", "-c:v libx264 -profile:v baseline -pix_fmt yuv420p -c:a aac -movflags +faststart"),
            ["h264-main"] = (320, 180, "mp4", "-c:v libx264 -profile:v main -pix_fmt yuv420p -c:a aac -movflags +faststart"),
            ["vp8-webm"] = (320, 180, "webm", "-c:v libvpx -b:v 400k -c:a libvorbis"),
            ["h264-not-mod-16"] = (638, 358, "mp4", "-c:v libx264 -pix_fmt yuv420p -c:a aac -movflags +faststart"),
            ["vp8-odd-size"] = (637, 359, "webm", "-c:v libvpx -b:v 400k -c:a libvorbis"),
            ["no-audio"] = (320, 180, "mp4", "-c:v libx264 -pix_fmt yuv420p -an -movflags +faststart"),
        };

    /// <summary>The clip's file, once made; skips (or fails under CI) without ffmpeg.</summary>
    public string PathOf(string kind) => _made[kind].GetAwaiter().GetResult();

    public void Dispose()
    {
        // The folder goes once no encode writes into it any more.
        try
        {
            Task.WaitAll(_made.Values.ToArray<Task>());
        }
        catch (AggregateException)
        {
            // Each failure was reported by the test that asked for its clip.
        }

        _folder.Dispose();
    }

    private string Make(string kind)
    {
        var ffmpeg = NativeRequirement.RequireProgram("ffmpeg", "apt-get install ffmpeg");
        var (width, height, extension, arguments) = Kinds[kind];
        var path = _folder.File($"{kind}.{extension}");
        var audio = arguments.Contains("-an", StringComparison.Ordinal) ? "" : "-f lavfi -i sine=frequency=440:duration=2 ";
        // The pattern is made at 640 x 360 and scaled: the generator itself keeps sizes even.
        var command = $"-v error -y -f lavfi -i testsrc2=size=640x360:rate=25:duration=2 {audio}-vf scale={width}:{height} {arguments} -t 2 \"{path}\"";
        var start = OperatingSystem.IsLinux()
            ? new ProcessStartInfo("nice", $"-n {EncodeNiceness} \"{ffmpeg}\" {command}")
            : new ProcessStartInfo(ffmpeg, command);
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && File.Exists(path), $"ffmpeg could not make {kind}: {errors}");
        return path;
    }
}
