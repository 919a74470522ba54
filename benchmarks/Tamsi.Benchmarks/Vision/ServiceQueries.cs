/*
 * Measures the running service end to end, first with the sample's content and then with a larger
 * generated database. The outer MeasureAsync owns the temporary folder and calls the private
 * overload once per database. That overload starts a server, sends a blank picture to wait for the
 * features, then sends rendered views page by page and compares the names QueryAsync returns with
 * the page rendered. Figures go only to the console, and a failed request ends the run with an
 * exception.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.Vision;

namespace Tamsi.Benchmarks.Vision;

/// <summary>
/// Cloud queries by picture against the real service on loopback: the round trip of a JPEG
/// camera picture to an answer, with the sample's targets and with a generated database of
/// 1,000 targets (the sample's among them), and the share of clear views still identified.
/// </summary>
internal static class ServiceQueries
{
    public const int LargeDatabase = 1000;

    public static async Task MeasureAsync(Desk desk, DeskPage[] targets, int viewsPerPage)
    {
        // The process id in the name keeps two runs at the same time out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "tamsi-vision-bench-" + Environment.ProcessId);
        try
        {
            Console.WriteLine();
            await MeasureAsync("sample targets", PublicationServerOptions.SampleContentFolder, Path.Combine(root, "data-sample"), desk, targets, viewsPerPage);
            var large = Path.Combine(root, "content-large");
            var watch = Stopwatch.StartNew();
            GeneratedPublication.Write(PublicationServerOptions.SampleContentFolder, large, LargeDatabase, uniform: true);
            Console.WriteLine($"generated {LargeDatabase} targets in {watch.Elapsed.TotalSeconds:F1} s");
            await MeasureAsync($"{LargeDatabase} targets", large, Path.Combine(root, "data-large"), desk, targets, viewsPerPage);
        }
        finally
        {
            // A failure before anything was written leaves no folder, and deleting a missing one
            // would throw and hide the first exception. Each server is already disposed here,
            // because its measurement was awaited.
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    private static async Task MeasureAsync(string label, string content, string data, Desk desk, DeskPage[] targets, int viewsPerPage)
    {
        await using var server = await PublicationServer.StartAsync(new PublicationServerOptions { ContentFolder = content, DataFolder = data });
        using var client = PinnedClient(server.CertificateThumbprint, new Uri(server.BaseUrl));

        // The first query waits for the features built at start; it is timed apart.
        var watch = Stopwatch.StartNew();
        var blank = QueryPicture.EncodeJpeg(new byte[ViewSweep.PictureWidth * ViewSweep.PictureHeight], ViewSweep.PictureWidth, ViewSweep.PictureHeight);
        await QueryAsync(client, blank);
        Console.WriteLine($"{label}: features ready after {watch.Elapsed.TotalSeconds:F1} s");

        var sweep = new ViewSweep(desk, seed: 22);
        var times = new List<double>();
        int clear = 0, identified = 0;
        foreach (var page in targets)
        {
            // Half the views per page, rounded down: 60 gives 30, while 1 gives none and the
            // figures print as "-" and "none".
            for (var i = 0; i < viewsPerPage / 2; i++)
            {
                var view = sweep.Next(page);
                var jpeg = QueryPicture.EncodeJpeg(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight);
                watch.Restart();
                var pages = await QueryAsync(client, jpeg);
                times.Add(watch.Elapsed.TotalMilliseconds);
                // An unclear view still counts towards the round-trip times, but not towards the
                // identified share.
                if (!view.IsClearView)
                    continue;
                clear++;
                if (pages.Contains(page.Name))
                    identified++;
            }
        }

        Console.WriteLine($"{label}: identified {VisionFigures.Percent(identified, clear)} of {clear} clear views");
        Console.WriteLine($"{label}: query round trip on loopback, ms: {VisionFigures.Distribution(times)}");
    }

    private static async Task<string[]> QueryAsync(HttpClient client, byte[] jpeg)
    {
        using var body = new ByteArrayContent(jpeg);
        body.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var response = await client.PostAsync("cloud/picture", body);
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Copied into an array before the parsed document is disposed, as its elements cannot be
        // read afterwards.
        return [.. answer.RootElement.GetProperty("results").EnumerateArray().Select(r => r.GetProperty("page").GetString()!)];
    }

    private static HttpClient PinnedClient(string thumbprint, Uri baseAddress)
    {
        var handler = new SocketsHttpHandler();
        // Acceptance rests on the SHA-256 hash alone. The comparison is case-sensitive, so the
        // thumbprint must be upper-case hex without separators, as GetCertHashString writes it.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == thumbprint;
        // The limit covers the first query too, so features that take over 60 s to become ready
        // end the run.
        return new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }
}
