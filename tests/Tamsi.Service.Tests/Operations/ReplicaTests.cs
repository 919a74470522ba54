/*
 * Runs the service twice as child processes and compares what they answer over HTTP.
 * Replica.StartAsync launches a process, learns its address and certificate from its standard
 * output and returns once it reports ready; the test then uses the replica's methods to query
 * pages, send reports, read the summary and wait for log lines. The first replica must be ready
 * before the second starts, because the second is expected to load what the first built. ViewOf
 * renders query pictures from the content folder as it stands, so a view taken before an edit
 * shows the old print and one taken after it the new.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Service.Configuration;
using Tamsi.Service.Endpoints;
using Tamsi.Service.Tests.Reports;
using Tamsi.TestSupport;
using Tamsi.Vision;

namespace Tamsi.Service.Tests.Operations;

/// <summary>
/// Two standalone service processes behind one content folder and one PostgreSQL database, as
/// an operator runs replicas: the pages' features built by one and loaded by the other, the same
/// answers, an edit seen by both after their rebuilds, and the reports sent to either counted
/// once each. The database password reaches them through the
/// environment, never their command lines.
/// </summary>
public sealed class ReplicaTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    private const string PageOne = "brochure-12-page-1";

    [SkippableFact]
    public async Task TwoReplicasAnswerAlikeSeeAnEditAndCountEachReportOnce()
    {
        // The exact numbers below, 8 pages built and 10 reports in total, hold only if the
        // database starts without features or reports.
        var database = postgres.NewDatabase();
        using var folder = new TempFolder();
        var content = Path.Combine(folder.Path, "content");
        SourceTree.CopyFolder(PublicationServerOptions.SampleContentFolder, content);
        // StartAsync returns only after the ready check passes, so this await puts the first index
        // build ahead of the second replica's start.
        await using var first = await Replica.StartAsync(content, Path.Combine(folder.Path, "data-1"), database);
        await using var second = await Replica.StartAsync(content, Path.Combine(folder.Path, "data-2"), database);
        Assert.DoesNotContain("Password", first.CommandLine, StringComparison.OrdinalIgnoreCase);
        // Each with a data folder of its own: the second finds the first's features in the database.
        await first.WaitForLogAsync("Picture index ready: 8 pages (8 built, 0 loaded");
        await second.WaitForLogAsync("Picture index ready: 8 pages (0 built, 8 loaded");
        // No feature folder in the second data folder means that its 8 loaded pages did not come
        // from local files.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "data-2", Tamsi.Service.Recognition.PageFeatureStore.FolderName)));

        foreach (var page in new[] { PageOne, "brochure-12-page-3", "brochure-12-page-8" })
        {
            var view = ViewOf(content, page);
            // Both get the same bytes, and the arrays are compared in order, so the ranking has to
            // agree as well as the set of pages.
            Assert.Equal(await first.PagesAsync(view), await second.PagesAsync(view));
        }

        // Page 1 reprinted with the back cover's print: after their rebuilds both answer the new print.
        var oldView = ViewOf(content, PageOne);
        File.Copy(Path.Combine(content, "pages", "brochure-12-page-8.png"), Path.Combine(content, "pages", PageOne + ".png"), overwrite: true);
        // Moves the desk file's write time five seconds ahead, so it differs from the earlier one
        // even where timestamps are coarse. The file's text stays the same.
        File.SetLastWriteTimeUtc(Path.Combine(content, DeskFile.FileName), DateTime.UtcNow.AddSeconds(5));
        var newView = ViewOf(content, PageOne);
        foreach (var replica in new[] { first, second })
        {
            // Made inside the loop, so each replica gets its own 90 seconds to rebuild.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            // The new print is also page 8's, so an index from before the edit can answer this
            // view with page 8. Only page 1 in first place shows the rebuild; an empty answer
            // gives null and keeps the loop waiting.
            while ((await replica.PagesAsync(newView)).FirstOrDefault() != PageOne)
                await Task.Delay(200, timeout.Token);
            Assert.DoesNotContain(PageOne, await replica.PagesAsync(oldView));
        }

        // Even numbers go to the first replica and odd ones to the second, five each. The devices
        // take turns by i % 3: device-0 sends reports 0, 3, 6 and 9, which alternate between the
        // replicas. Each device thus reaches both, and counting devices per replica and adding up
        // would give 6 instead of 3.
        for (var i = 0; i < 10; i++)
            await (i % 2 == 0 ? first : second).ReportAsync($$"""{"AppId":"device-{{i % 3}}","EventName":"Open","ContentType":1,"ContentId":201}""");

        foreach (var replica in new[] { first, second })
        {
            using var summary = await replica.SummaryAsync();
            Assert.Equal((10, 3), (summary.RootElement.GetProperty("total").GetInt32(), summary.RootElement.GetProperty("devices").GetInt32()));
        }
    }

    /// <summary>
    /// Loads the desk anew on each call, so a page picture replaced in the folder shows up in the
    /// next view. The seed and angles are the same each time, which leaves the print as the
    /// intended difference between the old and new view.
    /// </summary>
    private static byte[] ViewOf(string content, string pageName)
    {
        if (!DeskFile.TryLoad(Path.Combine(content, DeskFile.FileName), out var desk, out var error))
            throw new InvalidOperationException(error);
        var page = desk.FindPage(pageName)!;
        var sweep = new ViewSweep(desk, seed: 5);
        var view = sweep.Render(page, page.Center, page.Turn + 15, 15, sweep.ReadingDistance(page), 0.5f, 2);
        return QueryPicture.EncodeJpeg(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight);
    }

    /// <summary>
    /// Owns one child process and the client pinned to its certificate; disposing it ends both.
    /// </summary>
    private sealed class Replica : IAsyncDisposable
    {
        /// <summary>
        /// Goes to the child through its environment and back to it in the summary request's
        /// Authorization header, so both uses must share this value.
        /// </summary>
        private const string Token = "replica-summary-token";

        private readonly Process _process;
        private readonly HttpClient _client;

        private Replica(Process process, HttpClient client, string commandLine, System.Collections.Concurrent.ConcurrentQueue<string> log)
        {
            _log = log;
            _process = process;
            _client = client;
            CommandLine = commandLine;
        }

        public string CommandLine { get; }

        /// <summary>
        /// Concurrent because the background reader adds lines while WaitForLogAsync goes through
        /// them.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _log;

        /// <summary>Waits until the replica has written a line holding <paramref name="text"/> to its standard output (its log).</summary>
        public async Task WaitForLogAsync(string text)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Searches from the first line each time, so a line written before the call counts
            // too.
            while (!_log.Any(line => line.Contains(text, StringComparison.Ordinal)))
            {
                // The token is tested here and kept out of the delay, so a timeout fails with the
                // collected log rather than with a bare cancellation exception.
                if (timeout.IsCancellationRequested)
                    Assert.Fail($"the replica never logged \"{text}\"; it logged:\n{string.Join('\n', _log)}");
                await Task.Delay(50, CancellationToken.None);
            }
        }

        public static async Task<Replica> StartAsync(string content, string data, string database)
        {
            // Port 0 lets the system pick free ports, so replicas never compete for one; the real
            // address is then known only from the output read below.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { typeof(PublicationServer).Assembly.Location, "--port", "0", "--demo-port", "0", "--data-dir", data, "--content", content })
                start.ArgumentList.Add(argument);
            // The connection string, password included, is passed here and not as an argument,
            // which keeps it out of CommandLine.
            start.Environment["TAMSI_Database"] = database;
            start.Environment["TAMSI_SummaryToken"] = Token;
            var process = Process.Start(start)!;
            // The error stream is redirected, so it has to be read even though its lines are
            // dropped: a full pipe would block the child.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            string? baseUrl = null, thumbprint = null;
            var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Reads until both the address and the thumbprint have been printed, in either order.
            // A null line means the output has ended, so the process cannot become ready and the
            // start fails at once. The 60 seconds cover this loop and the ready check together.
            while (baseUrl is null || thumbprint is null)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("the replica stopped before it started");
                log.Enqueue(line);
                if (line.StartsWith("Base URL:", StringComparison.Ordinal))
                    baseUrl = line["Base URL:".Length..].Trim();
                if (line.StartsWith("Certificate:    SHA-256 ", StringComparison.Ordinal))
                    thumbprint = line["Certificate:    SHA-256 ".Length..].Trim();
            }

            // Resolving "/" against the printed address drops its path, so an address ending in
            // /api/ becomes the bare host and port. Relative paths such as "api/cloud/picture"
            // then do not get "api" twice.
            var client = ServiceUnderTest.PinnedClient(thumbprint, new Uri(new Uri(baseUrl), "/"));
            var replica = new Replica(process, client, string.Join(' ', start.ArgumentList), log);
            // Takes over standard output for the rest of the process's life, which fills the log
            // and keeps the pipe from blocking the child. It must start after the loop above,
            // since the reader allows one read at a time, and it ends when the output closes.
            _ = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line)
                    log.Enqueue(line);
            });
            // Any status but 200 means not ready yet and is tried again after 100 ms, until the
            // shared timeout cancels.
            while (true)
            {
                using var ready = await client.GetAsync(HealthEndpoints.ReadyPath, timeout.Token);
                if (ready.StatusCode == HttpStatusCode.OK)
                    return replica;
                await Task.Delay(100, timeout.Token);
            }
        }

        /// <summary>
        /// Returns the page names in the order the service lists them, so the first is its top
        /// result; an empty result list gives an empty array.
        /// </summary>
        public async Task<string[]> PagesAsync(byte[] jpeg)
        {
            using var body = new ByteArrayContent(jpeg);
            body.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            using var response = await _client.PostAsync("api/cloud/picture", body);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return [.. answer.RootElement.GetProperty("results").EnumerateArray().Select(r => r.GetProperty("page").GetString()!)];
        }

        public async Task ReportAsync(string body)
        {
            using var response = await _client.PostAsync("api/publication/12/artrackingimage/2/log", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        /// <summary>
        /// The caller disposes the returned document. It is parsed from a string already read in
        /// full, so it outlives the response.
        /// </summary>
        public async Task<JsonDocument> SummaryAsync()
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "api/reports/summary");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var response = await _client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        }

        public async ValueTask DisposeAsync()
        {
            _client.Dispose();
            if (!_process.HasExited)
            {
                // Waiting for the exit matters because the test's temporary folder is disposed
                // after both replicas, and a process still running could hold files in it.
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }

            _process.Dispose();
        }
    }
}
