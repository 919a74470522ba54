/*
 * Runs the server in-process on a private copy of the sample content and follows its picture index
 * from the first build through a restart, an edited page and damaged feature files. Tests wait on
 * the index through FirstBuild and Builds, and read LastBuild to see how many pages were built,
 * loaded or left unchanged. A restart is played by disposing one server and starting another on
 * the same data folder. ViewOf renders the query picture from the current content, and PagesAsync
 * turns the answer into page names.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Service.Configuration;
using Tamsi.Service.Endpoints;
using Tamsi.TestSupport;
using Tamsi.Vision;

namespace Tamsi.Service.Tests.Recognition;

/// <summary>The picture index as the service keeps it: built in the background, stored, rebuilt page by page.</summary>
public sealed class PictureIndexTests : IAsyncLifetime
{
    private const string PageOne = "brochure-12-page-1";

    /// <summary>The sample's pages that are cloud targets.</summary>
    private const int CloudPages = 8;

    /// <summary>
    /// The test framework makes a new instance for each test, so each gets its own root, with
    /// content and data folders beneath it.
    /// </summary>
    private string _root = "";

    private string Content => Path.Combine(_root, "content");

    private string Data => Path.Combine(_root, "data");

    public Task InitializeAsync()
    {
        _root = Directory.CreateTempSubdirectory("tamsi-picture-index-").FullName;
        // Works on a copy, because a test overwrites a page picture and the sample itself must
        // stay as it is.
        SourceTree.CopyFolder(PublicationServerOptions.SampleContentFolder, Content);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        Directory.Delete(_root, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task UntilTheFirstIndexIsBuiltQueriesAndReadinessSayItIsStarting()
    {
        // The first build waits for this task, which holds the server in its starting state for as
        // long as the checks below need, without any race against the build.
        var hold = new TaskCompletionSource();
        await using var server = await PublicationServer.StartAsync(Options(refuse: true, hold.Task));
        using var client = ServiceUnderTest.PinnedClient(server.CertificateThumbprint, new Uri(server.ServerUrl));

        using (var starting = await QueryAsync(client, ViewOf(PageOne)))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, starting.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(1), starting.Headers.RetryAfter?.Delta);
            Assert.Equal(CloudPictureEndpoints.StartingMessage, JsonSerializer.Deserialize<string>(await starting.Content.ReadAsStringAsync()));
        }

        // Readiness and liveness part here: the process is up and answers live with 200 while
        // ready still gives 503.
        using (var notReady = await client.GetAsync(HealthEndpoints.ReadyPath))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
        using (var live = await client.GetAsync(HealthEndpoints.LivePath))
            Assert.Equal(HttpStatusCode.OK, live.StatusCode);

        hold.SetResult();
        // SetResult only lets the build go on, so its end has to be awaited before ready can be
        // expected to give 200.
        await server.PictureIndex.FirstBuild;

        using var ready = await client.GetAsync(HealthEndpoints.ReadyPath);
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Equal(CloudPages, JsonDocument.Parse(await ready.Content.ReadAsStringAsync()).RootElement.GetProperty("pages").GetInt32());
        Assert.Equal(PageOne, (await PagesAsync(client, ViewOf(PageOne)))[0]);
    }

    [Fact]
    public async Task ARestartLoadsTheStoredFeaturesAndAnEditedPageIsBuiltAgainAlone()
    {
        await using (var first = await PublicationServer.StartAsync(Options(refuse: false)))
        {
            // The build must finish before this server is disposed, or the next one might not find
            // all 8 pages stored.
            await first.PictureIndex.FirstBuild;
            Assert.StartsWith($"{CloudPages} pages ({CloudPages} built, 0 loaded", first.PictureIndex.LastBuild);
        }

        await using var server = await PublicationServer.StartAsync(Options(refuse: false));
        using var client = ServiceUnderTest.PinnedClient(server.CertificateThumbprint, new Uri(server.ServerUrl));
        await server.PictureIndex.FirstBuild;
        Assert.StartsWith($"{CloudPages} pages (0 built, {CloudPages} loaded", server.PictureIndex.LastBuild);

        // Page 1 reprinted with the back cover's print, the desk file untouched: its old print is no
        // longer answered, its new one is.
        var oldView = ViewOf(PageOne);
        File.Copy(Path.Combine(Content, "pages", "brochure-12-page-8.png"), Path.Combine(Content, "pages", PageOne + ".png"), overwrite: true);

        var builds = server.PictureIndex.Builds;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Nothing asks for a rebuild: the server notices the changed picture by itself, and a
        // changed count shows that a new index is in place.
        while (server.PictureIndex.Builds == builds)
        {
            // Queries go on answering from the index in place while the page is rebuilt.
            using var during = await QueryAsync(client, oldView);
            Assert.Equal(HttpStatusCode.OK, during.StatusCode);
            await Task.Delay(50, timeout.Token);
        }

        // The counts add up to the 8 cloud pages: 1 built, 0 loaded and 7 kept from the index in
        // memory. A replaced picture thus costs the work of one page.
        Assert.StartsWith($"{CloudPages} pages (1 built, 0 loaded, {CloudPages - 1} unchanged)", server.PictureIndex.LastBuild);
        Assert.DoesNotContain(PageOne, await PagesAsync(client, oldView));
        Assert.Equal(PageOne, (await PagesAsync(client, ViewOf(PageOne)))[0]);
    }

    [Fact]
    public async Task DamagedFeatureFilesAreBuiltAgainAndNeverFailAQuery()
    {
        await using (var first = await PublicationServer.StartAsync(Options(refuse: false)))
            await first.PictureIndex.FirstBuild;
        // Keeps only the first 100 bytes of each stored file, so the files are still found under
        // their names but their content is cut short.
        foreach (var file in Directory.GetFiles(Path.Combine(Data, Tamsi.Service.Recognition.PageFeatureStore.FolderName), "*.features"))
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);

        await using var server = await PublicationServer.StartAsync(Options(refuse: false));
        using var client = ServiceUnderTest.PinnedClient(server.CertificateThumbprint, new Uri(server.ServerUrl));
        var view = ViewOf(PageOne);

        // The first answer may lack the page; it is built again in the background and then found.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // PagesAsync asserts status 200 on each try, so this loop also checks that no query fails
        // while the damaged pages are being replaced.
        while (!(await PagesAsync(client, view)).Contains(PageOne))
            await Task.Delay(100, timeout.Token);
        Assert.Contains("built", server.PictureIndex.LastBuild);
    }

    /// <summary>
    /// With refuse set, queries get 503 until the first index is ready; without it they are
    /// answered from the start, perhaps with pages missing. A null hold lets the first build begin
    /// at once.
    /// </summary>
    private PublicationServerOptions Options(bool refuse, Task? hold = null) => new()
    {
        ContentFolder = Content,
        DataFolder = Data,
        RefuseQueriesUntilReady = refuse,
        HoldFirstPictureIndexBuild = hold,
    };

    /// <summary>
    /// Reads the desk from the content folder on each call, so a view taken after a page picture is
    /// replaced shows the new print. The test must take the old view before it copies the file.
    /// </summary>
    private byte[] ViewOf(string pageName)
    {
        if (!DeskFile.TryLoad(Path.Combine(Content, DeskFile.FileName), out var desk, out var error))
            throw new InvalidOperationException(error);
        var page = desk.FindPage(pageName)!;
        var sweep = new ViewSweep(desk, seed: 3);
        var view = sweep.Render(page, page.Center, page.Turn + 10, 10, sweep.ReadingDistance(page), 0.5f, 2);
        return QueryPicture.EncodeJpeg(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight);
    }

    /// <summary>
    /// Leaves the status unchecked, so that a test can look at a 503 and its headers; the caller
    /// disposes the response.
    /// </summary>
    private static async Task<HttpResponseMessage> QueryAsync(HttpClient client, byte[] jpeg)
    {
        using var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        return await client.PostAsync("api/cloud/picture", content);
    }

    /// <summary>
    /// For queries that must succeed: asserts status 200, then gives the page names in the
    /// service's order, with the best one at index 0.
    /// </summary>
    private static async Task<string[]> PagesAsync(HttpClient client, byte[] jpeg)
    {
        using var response = await QueryAsync(client, jpeg);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return [.. answer.RootElement.GetProperty("results").EnumerateArray().Select(r => r.GetProperty("page").GetString()!)];
    }
}
