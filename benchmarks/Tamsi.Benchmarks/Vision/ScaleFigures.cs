/*
 * Runs the publication server inside this process on a content folder of the wanted size and
 * measures building, memory, recognition and rebuilding. RunAsync generates the folder unless it
 * is already there, starts a server, and has QueryAsync send views over HTTP while asking the same
 * index in process for candidate ranks and corner errors. That server is disposed before a second
 * one starts on the same folders; there one page is redrawn and blank pictures are sent until the
 * build count rises. Memory figures are differences from a single reading taken before the first
 * server, so large allocations added outside the servers would distort them.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.Service.Recognition;
using Tamsi.Vision;

namespace Tamsi.Benchmarks.Vision;

/// <summary>
/// The picture index at catalogue size, against the real service on loopback: a generated
/// publication of N pages (the sample's among them), the first build's time and the memory
/// the service holds per page, identification of clear views of sample and generated pages
/// (wrong pages counted), the query round trip, a restart that loads the stored features, and
/// an edited page rebuilt while queries go on.
/// <c>dotnet run -c Release --project benchmarks/Tamsi.Benchmarks -- scale PAGES [views] [folder] [uniform]</c>
/// (a folder given is kept and reused, so a second run skips generating and building; "uniform"
/// generates the pages of one font and 18 words instead of varied ones; 0 views only generates).
/// </summary>
public static class ScaleFigures
{
    /// <summary>
    /// An upper limit: the names are drawn at random and repeats collapse, so the desk may hold
    /// fewer.
    /// </summary>
    private const int GeneratedPagesQueried = 40;

    /// <summary>Candidate list lengths the viewed page's rank is counted within.</summary>
    private static readonly int[] RankedWithin = [1, 4, PictureIndex.Candidates, 32, 64];

    public static async Task<int> RunAsync(string[] args)
    {
        // Arguments are read by position, so "uniform" takes effect only after a page count, a
        // view count and a folder.
        var pages = args.Length > 0 && int.TryParse(args[0], out var p) ? p : 1000;
        var views = args.Length > 1 && int.TryParse(args[1], out var v) ? v : 600;
        // The process id keeps temporary folders of runs at the same time apart.
        var root = args.Length > 2 ? Path.GetFullPath(args[2]) : Path.Combine(Path.GetTempPath(), $"tamsi-scale-{pages}-{Environment.ProcessId}");
        var keep = args.Length > 2;
        var uniform = args.Length > 3 && args[3] == "uniform";
        var content = Path.Combine(root, "content");
        var data = Path.Combine(root, "data");
        try
        {
            Console.WriteLine($"{pages} pages; machine: {Environment.ProcessorCount} cores seen, {GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1 << 30)} GiB available to .NET");
            var watch = Stopwatch.StartNew();
            // This file's presence marks the folder as generated. Neither its page count nor its
            // style is compared with the arguments, so a kept folder must be run with the PAGES it
            // was made with: the figures per page and the page edited later depend on that number.
            if (!File.Exists(Path.Combine(content, "cloud-targets.json")))
            {
                GeneratedPublication.Write(PublicationServerOptions.SampleContentFolder, content, pages, uniform);
                Console.WriteLine($"generated {(uniform ? "uniform" : "varied")} pages in {watch.Elapsed.TotalSeconds:F1} s");
            }

            // No views: the folder is only generated, for a long run started later.
            if (views == 0)
                return 0;

            var desk = QueryDesk(content, pages);
            using var targetDocument = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "cloud-targets.json")));
            var cloudPages = targetDocument.RootElement.GetProperty("targets").EnumerateArray().Select(t => t.GetProperty("page").GetString()!).ToHashSet(StringComparer.Ordinal);
            // The baseline is read after the desk and page names are loaded but before the server
            // starts, so they stay out of the differences. The restart is measured against the
            // same reading.
            var before = Memory();
            watch.Restart();
            // The block's end disposes the server, so the second one starts after the first has
            // let go of the same content and data folders.
            await using (var server = await StartAsync(content, data))
            {
                using var client = PinnedClient(server);
                await WaitReadyAsync(client);
                Console.WriteLine($"first build: ready after {watch.Elapsed.TotalSeconds:F1} s");
                // Totals are in units of 1e9 bytes but the figure per page is in units of 1024:
                // 2e9 bytes over 100,000 pages prints 2.00 GB and 19.5 KB a page.
                Console.WriteLine($"stored features: {FolderBytes(Path.Combine(data, PageFeatureStore.FolderName)) / 1e9:F2} GB = {FolderBytes(Path.Combine(data, PageFeatureStore.FolderName)) / 1024.0 / pages:F1} KB a page;"
                    + $" page pictures {FolderBytes(Path.Combine(content, "pages")) / 1e9:F2} GB");
                var after = Memory();
                Console.WriteLine($"service memory with the index: managed +{(after.Managed - before.Managed) / 1e6:F1} MB, resident +{(after.Resident - before.Resident) / 1e6:F1} MB"
                    + $" = {(after.Resident - before.Resident) / 1024.0 / pages:F1} KB a page resident, {(after.Managed - before.Managed) / 1024.0 / pages:F1} KB managed");
                await QueryAsync(client, server.PictureIndex.Current!, desk, cloudPages, views);
            }

            // A restart loads what the first run stored.
            watch.Restart();
            await using (var server = await StartAsync(content, data))
            {
                using var client = PinnedClient(server);
                await WaitReadyAsync(client);
                Console.WriteLine($"restart: ready after {watch.Elapsed.TotalSeconds:F1} s ({server.PictureIndex.LastBuild})");
                var loaded = Memory();
                Console.WriteLine($"service memory after the restart: managed +{(loaded.Managed - before.Managed) / 1e6:F1} MB, resident +{(loaded.Resident - before.Resident) / 1e6:F1} MB"
                    + $" = {(loaded.Resident - before.Resident) / 1024.0 / pages:F1} KB a page resident, {(loaded.Managed - before.Managed) / 1024.0 / pages:F1} KB managed;"
                    + $" the index's own arrays {server.PictureIndex.Current!.SizeInBytes / 1024.0 / pages:F1} KB a page");
                // Read before the edit, because the loop below recognises the rebuild by the count
                // rising above this value.
                var builds = server.PictureIndex.Builds;

                // One page edited: it alone is built again while queries are answered from the index in place.
                GeneratedPublication.Redraw(content, pages - 1, edit: Environment.ProcessId);
                // The redraw changes only the last page's picture, seeded with the process id so
                // that a kept folder normally gets a different one in each run. The desk file's
                // write time is moved as well, and only then does the clock start.
                File.SetLastWriteTimeUtc(Path.Combine(content, "desk.json"), DateTime.UtcNow);
                watch.Restart();
                var during = new List<double>();
                // Queries go one at a time and the build count is checked after each, so the
                // rebuild time runs to the end of the query during which it finished. A time of
                // 120 s or more means that the limit ended the loop.
                while (watch.Elapsed < TimeSpan.FromSeconds(120))
                {
                    var timed = Stopwatch.StartNew();
                    await QueryOnceAsync(client, Blank());
                    during.Add(timed.Elapsed.TotalMilliseconds);
                    if (server.PictureIndex.Builds > builds)
                        break;
                }

                Console.WriteLine($"edit of one page: rebuilt in {watch.Elapsed.TotalSeconds:F2} s ({server.PictureIndex.LastBuild}); queries meanwhile, ms: {VisionFigures.Distribution(during)}");
            }

            return 0;
        }
        finally
        {
            // This also runs after the early return for 0 views, so generated pages outlast the
            // run only when a folder was given.
            if (!keep && Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Sends each view through the server, then repeats the clear views of cloud pages in process,
    /// where rank, vote time and corners can be seen. Fixed seeds make the same desk give the same
    /// choice of pages from run to run.
    /// </summary>
    private static async Task QueryAsync(HttpClient client, PictureIndex index, Desk desk, IReadOnlySet<string> cloudPages, int views)
    {
        var sweep = new ViewSweep(desk, seed: 30);
        var random = new Random(31);
        var times = new List<double>();
        int clear = 0, identified = 0, wrong = 0, sampleClear = 0, sampleIdentified = 0;
        var failures = new Dictionary<string, int>(StringComparer.Ordinal);
        // Maps a page's name to its number in the index, the form in which candidates come back.
        // Names must be unique, or ToDictionary throws.
        var pageNumbers = Enumerable.Range(0, index.Pages.Count).ToDictionary(i => index.Pages[i].Name, StringComparer.Ordinal);
        var ranks = new List<int>();
        var voteTimes = new List<double>();
        var cornerErrors = new List<double>();
        for (var i = 0; i < views; i++)
        {
            var page = desk.Pages[random.Next(desk.Pages.Count)];
            var view = sweep.Next(page);
            var jpeg = QueryPicture.EncodeJpeg(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight);
            var (ms, answered) = await QueryOnceAsync(client, jpeg);
            times.Add(ms);
            // Counted before the filter below, so wrong answers on unclear views and on pages
            // outside the cloud targets are included. Another page that is visible in the picture
            // is not wrong.
            wrong += answered.Count(a => !view.PagesInPicture.Contains(a));
            if (!view.IsClearView || !cloudPages.Contains(page.Name))
                continue;
            clear++;
            var (rank, voteTime) = CandidateRank(index, jpeg, pageNumbers[page.Name]);
            ranks.Add(rank);
            voteTimes.Add(voteTime);
            cornerErrors.AddRange(CornerErrors(index, jpeg, page.Name, view.Corners));
            // Generated pages are told from the sample's by the prefix that
            // GeneratedPublication.PageName gives them.
            var sample = !page.Name.StartsWith("generated-", StringComparison.Ordinal);
            sampleClear += sample ? 1 : 0;
            if (answered.Contains(page.Name))
            {
                identified++;
                sampleIdentified += sample ? 1 : 0;
            }
            else
                failures[page.Name] = failures.GetValueOrDefault(page.Name) + 1;
        }

        Console.WriteLine($"identified {VisionFigures.Percent(identified, clear)} of {clear} clear views of cloud pages; wrong pages: {wrong}");
        // The generated pages' figures are what remains after the sample's: with 270 of 300
        // identified in all and 38 of 40 for the sample, they are 232 of 260.
        Console.WriteLine($"  the sample's pages {VisionFigures.Percent(sampleIdentified, sampleClear)} of {sampleClear}, generated pages {VisionFigures.Percent(identified - sampleIdentified, clear - sampleClear)} of {clear - sampleClear}");
        Console.WriteLine($"  missed most: {string.Join(", ", failures.OrderByDescending(f => f.Value).Take(6).Select(f => $"{f.Key} {f.Value}"))}");
        if (index.Words is not null)
        {
            // Ranks start at 0, so rank 3 counts within 4 but not within 1. A page that was not a
            // candidate has the longest length as its rank and so counts within none.
            Console.WriteLine("  the page among the index's first candidates: " + string.Join(", ", RankedWithin.Select(k => $"{k} {VisionFigures.Percent(ranks.Count(r => r < k), ranks.Count)}")));
            Console.WriteLine($"  the vote alone, in process, ms: {VisionFigures.Distribution(voteTimes)}");
        }

        // Views in which the page was not matched add no errors, so this describes the accuracy of
        // hits only.
        Console.WriteLine($"  corner error of the identified page, in process, px: {VisionFigures.Distribution(cornerErrors)}");
        Console.WriteLine($"query round trip on loopback, ms: {VisionFigures.Distribution(times)}");
    }

    /// <summary>The viewed page's four corner errors when the index, queried in process, answers it; none otherwise.</summary>
    private static IEnumerable<double> CornerErrors(PictureIndex index, byte[] jpeg, string page, System.Numerics.Vector2[] truth)
    {
        if (!QueryPicture.TryDecode(jpeg, out var picture, out _))
            return [];
        using (picture)
        {
            // When the page is not answered, FirstOrDefault gives an element whose Match is null,
            // which becomes an empty result. Otherwise the errors are gathered at once, before the
            // picture is disposed.
            var match = index.Match(picture).FirstOrDefault(m => m.Page.Name == page);
            return match.Match is null ? [] : [.. VisionFigures.CornerErrors(match.Match.Homography, truth)];
        }
    }

    /// <summary>
    /// Where the viewed page stands among the candidates the index's words choose for the picture
    /// (the candidates' count when it is not among them), and the vote's time in milliseconds.
    /// </summary>
    private static (int Rank, double Milliseconds) CandidateRank(PictureIndex index, byte[] jpeg, int page)
    {
        // Without words there is no vote to rank, and QueryAsync then leaves the rank and vote
        // lines out.
        if (index.Words is null || !QueryPicture.TryDecode(jpeg, out var picture, out _))
            return (0, 0);
        using (picture)
        {
            // Detection stays outside the stopwatch, so only the vote is timed.
            var (keypoints, descriptors) = PageMatcher.DetectQuery(picture);
            var watch = Stopwatch.StartNew();
            // One vote for the longest list serves all the shorter lengths. The last entry of
            // RankedWithin must therefore stay the largest, as it is also the rank given to an
            // absent page.
            var candidates = index.Words.Candidates(descriptors, keypoints, RankedWithin[^1]);
            var elapsed = watch.Elapsed.TotalMilliseconds;
            var rank = Array.IndexOf(candidates, page);
            return (rank < 0 ? RankedWithin[^1] : rank, elapsed);
        }
    }

    /// <summary>The sample's cloud pages and some generated ones, alone on a desk for the views.</summary>
    private static Desk QueryDesk(string content, int pages)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "desk.json")));
        var all = document.RootElement.GetProperty("pages").EnumerateArray().ToArray();
        var random = new Random(32);
        // The upper bound is exclusive, so the last page, the one edited later, is never drawn.
        // Fewer than 11 pages makes Next throw, because its minimum of 10 would exceed the
        // maximum. A drawn name with no page on the desk is dropped by the filter below.
        var generated = Enumerable.Range(0, GeneratedPagesQueried).Select(_ => GeneratedPublication.PageName(random.Next(10, pages - 1))).ToHashSet();
        var chosen = all.Where(p => p.GetProperty("name").GetString() is { } name && (name.StartsWith("brochure-12-page-", StringComparison.Ordinal) || generated.Contains(name)));
        // The filter is lazy and its elements read from the open document, so it must be
        // serialised before the document is disposed.
        var json = JsonSerializer.Serialize(new { pages = chosen });
        if (!DeskFile.TryParse(json, content, out var desk, out var error))
            throw new InvalidOperationException(error);
        return desk;
    }

    private static Task<RunningPublicationServer> StartAsync(string content, string data) =>
        PublicationServer.StartAsync(new PublicationServerOptions { ContentFolder = content, DataFolder = data, RefuseQueriesUntilReady = true });

    /// <summary>
    /// Polls without a limit until the server reports ready; a caller must wait for this before its
    /// first query. The pause of 100 ms between requests is also the grain of the build and restart
    /// times. Only timeouts are retried: a failed connection throws and ends the run.
    /// </summary>
    private static async Task WaitReadyAsync(HttpClient client)
    {
        while (true)
        {
            try
            {
                using var response = await client.GetAsync("/health/ready");
                if (response.IsSuccessStatusCode)
                    return;
            }
            catch (TaskCanceledException)
            {
                // A loaded machine building many pages may answer late; readiness is asked again.
            }

            await Task.Delay(100);
        }
    }

    /// <summary>
    /// One grey byte per pixel, in the size of the sweep's views.
    /// </summary>
    private static byte[] Blank() => QueryPicture.EncodeJpeg(new byte[ViewSweep.PictureWidth * ViewSweep.PictureHeight], ViewSweep.PictureWidth, ViewSweep.PictureHeight);

    /// <summary>
    /// Times one round trip from sending to the last byte of the answer; building the body and
    /// parsing the JSON are left out. A status other than success throws, so a refused query ends
    /// the run.
    /// </summary>
    private static async Task<(double Milliseconds, string[] Pages)> QueryOnceAsync(HttpClient client, byte[] jpeg)
    {
        using var body = new ByteArrayContent(jpeg);
        body.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        var watch = Stopwatch.StartNew();
        using var response = await client.PostAsync("api/cloud/picture", body);
        response.EnsureSuccessStatusCode();
        var text = await response.Content.ReadAsStringAsync();
        var elapsed = watch.Elapsed.TotalMilliseconds;
        using var answer = JsonDocument.Parse(text);
        // The names are gathered into an array before the document they are read from is disposed.
        return (elapsed, [.. answer.RootElement.GetProperty("results").EnumerateArray().Select(r => r.GetProperty("page").GetString()!)]);
    }

    /// <summary>
    /// Adds up file lengths, not the disk blocks used. The folder must exist, or the enumeration
    /// throws.
    /// </summary>
    private static long FolderBytes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    /// <summary>
    /// The second collection frees what the finalizers released in between. The resident figure
    /// covers the whole process, including native memory that the managed one cannot see, so only
    /// differences between readings say something about the server.
    /// </summary>
    private static (long Managed, long Resident) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true), process.WorkingSet64);
    }

    private static HttpClient PinnedClient(RunningPublicationServer server)
    {
        var handler = new SocketsHttpHandler();
        // The connection is accepted only when the certificate's SHA-256 hash equals the one the
        // running server reports; chain and name errors are ignored. GetCertHashString gives
        // upper-case hex and the comparison is exact, so the server's thumbprint must have that
        // form.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == server.CertificateThumbprint;
        // Disposing the client disposes the handler too. A request over 60 s surfaces as the
        // TaskCanceledException that WaitReadyAsync catches; in a query it ends the run.
        return new HttpClient(handler) { BaseAddress = new Uri(server.ServerUrl), Timeout = TimeSpan.FromSeconds(60) };
    }
}
