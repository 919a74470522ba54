using System.Diagnostics;
using System.Globalization;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Video;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Video;
using Tamsi.Service;
using Tamsi.Service.Configuration;

namespace Tamsi.VideoBench;

/// <summary>
/// Measures the native video back end against the sample publication's service on loopback
/// HTTPS, through the app's pinned client, in real time (the library plays in real time, so
/// this is a timed run, not a BenchmarkDotNet suite):
/// play to first picture, the texture upload of a picture (with a display), and what happens
/// at the loop point of the cinemagraph over a long run. Usage:
/// <c>dotnet run -c Release --project benchmarks/Tamsi.VideoBench -- [--runs N] [--loop-seconds S]</c>
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var runs = IntOption(args, "--runs", 20);
        var loopSeconds = IntOption(args, "--loop-seconds", 60);
        var data = Directory.CreateTempSubdirectory("tamsi-videobench-");
        try
        {
            await using var server = await PublicationServer.StartAsync(new PublicationServerOptions { DataFolder = data.FullName });
            var http = new HttpSettings();
            http.PinCertificate(server.CertificateThumbprint);
            using var transport = new WebTransport(http);
            var runtime = VlcRuntime.ForProcess(VlcOptions.Headless);
            var starting = Stopwatch.StartNew();
            if (!runtime.IsAvailable)
            {
                Console.Error.WriteLine(runtime.Failure);
                return 2;
            }

            var warmUpMs = starting.Elapsed.TotalMilliseconds;
            using var bench = new FrameLoopRig(transport.Client, runtime);
            var welcome = server.ServerUrl + "media/video/welcome.mp4";
            var loop = server.ServerUrl + "media/video/loop.mp4";
            Console.WriteLine($"Service at {server.ServerUrl}; {runs} runs each; library started in {warmUpMs:0} ms (not counted)");

            Report("open with autoplay -> first picture in the frame loop", FirstPicture.OpenToFirstPicture(bench, welcome, runs));
            Report("play of an opened, paused video -> next new picture", FirstPicture.PlayToNewPicture(bench, welcome, runs));
            if (TextureUpload.Measure(480, 270, frames: 600) is { } upload)
                Report("texture update of a 480 x 270 picture (GPU upload)", upload);
            else
                Console.WriteLine("texture update: skipped, no display (run under xvfb-run -a)");
            LoopSeam.Run(bench, loop, loopSeconds).Print();
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    internal static void Report(string what, IReadOnlyList<double> milliseconds)
    {
        var sorted = milliseconds.Order().ToArray();
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: min {sorted[0]:0.###} ms, median {median:0.###} ms, max {sorted[^1]:0.###} ms (n = {sorted.Length})"));
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
