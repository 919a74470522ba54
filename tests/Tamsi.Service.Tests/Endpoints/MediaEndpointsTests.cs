/*
 * Checks how the service hands out files from its content folder: byte ranges, content types, and
 * the refusal of paths and links that lead elsewhere. Expected bytes and lengths come from the
 * files on disk, not from constants. The service and its content folder are shared by the tests of
 * this class, so a test that adds links removes them in a finally block. Paths that the HTTP
 * client would tidy up are sent raw.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Tamsi.Service.Tests.Endpoints;

public sealed class MediaEndpointsTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    private const string Video = "media/video/welcome.mp4";

    private ServiceUnderTest Service => fixture.Service;

    /// <summary>
    /// A stretch in the middle, the single first byte, and an open end that runs to the last byte.
    /// The third case needs a video longer than 50,000 bytes.
    /// </summary>
    [Theory]
    [InlineData(100L, 199L)]
    [InlineData(0L, 0L)]
    [InlineData(50_000L, null)]
    public async Task ARangeRequestAnswersExactlyThoseBytes(long from, long? to)
    {
        var file = await File.ReadAllBytesAsync(Path.Combine(Service.ContentFolder, Video));
        using var request = new HttpRequestMessage(HttpMethod.Get, Video);
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await Service.Client.SendAsync(request);

        // Both ends of an HTTP range are inclusive while a C# slice excludes its end, hence the +
        // 1 below: 100 to 199 is file[100..200], 100 bytes. An open range ends at length - 1.
        var last = to ?? file.Length - 1;
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{last}/{file.Length}", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(file[(int)from..(int)(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ARangePastTheEndIs416AndAWholeFileAnnouncesRanges()
    {
        var length = new FileInfo(Path.Combine(Service.ContentFolder, Video)).Length;
        using var past = new HttpRequestMessage(HttpMethod.Get, Video);
        // Starts ten bytes past the end, so no byte of the file can satisfy it and the answer must
        // be 416, not an empty 206.
        past.Headers.Range = new RangeHeaderValue(length + 10, null);

        using var refused = await Service.Client.SendAsync(past);
        using var whole = await Service.Client.GetAsync(Video);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, refused.StatusCode);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        // Accept-Ranges on the plain answer tells a video player that it may seek.
        Assert.Contains("bytes", whole.Headers.AcceptRanges);
        Assert.Equal(length, whole.Content.Headers.ContentLength);
    }

    [Theory]
    [InlineData("assets/icons/link.png", "image/png")]
    [InlineData("media/gallery/spring-1-medium.jpg", "image/jpeg")]
    [InlineData("media/panorama/meadow.jpg", "image/jpeg")]
    [InlineData("pages/brochure-12-page-1.png", "image/png")]
    public async Task MediaIconsAndPagesAreServedWithTheirType(string path, string type)
    {
        using var response = await Service.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData("/media/../secret.txt")]
    [InlineData("/media/../../secret.txt")]
    [InlineData("/media/..%2F..%2Fsecret.txt")]
    [InlineData("/media/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/media/video/..%5C..%5C..%5Csecret.txt")]
    [InlineData("/assets/icons/..%2f..%2f..%2fsecret.txt")]
    [InlineData("/media//etc/passwd")]
    [InlineData("/media/%2Fetc%2Fpasswd")]
    [InlineData("/media/../records/12/1.json")]
    [InlineData("/media/../cloud-targets.json")]
    public async Task PathsOutsideTheMediaFoldersAreRefused(string requestTarget)
    {
        // HttpClient would resolve dot segments before sending and turn /media/../secret.txt into
        // /secret.txt, so the request target goes out raw. Escaped, doubled and backslash forms
        // then reach the service as written.
        var (status, body) = await Service.SendRawAsync(requestTarget);

        // The exact refusal is left open, since a malformed target and a missing file may be
        // answered differently. The markers below would betray the secret file, the system's
        // password file and a page record.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(ServiceUnderTest.Secret, body);
        Assert.DoesNotContain("root:", body);
        Assert.DoesNotContain("publicationId", body);
    }

    [SkippableFact]
    public async Task ALinkInsideTheContentFolderThatPointsOutsideIsRefused()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need extra rights on Windows");
        var link = Path.Combine(Service.ContentFolder, "media", "escape.txt");
        // The link lies in a served folder and has a harmless path; only its target is outside. A
        // check of the path text alone would let it through.
        File.CreateSymbolicLink(link, Path.Combine(Service.Root, "secret.txt"));
        try
        {
            using var response = await Service.Client.GetAsync("media/escape.txt");

            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.DoesNotContain(ServiceUnderTest.Secret, await response.Content.ReadAsStringAsync());
        }
        finally
        {
            // Deletes the link, not the file it points to. The content folder is shared with the
            // other tests of this class.
            File.Delete(link);
        }
    }

    [SkippableFact]
    public async Task FolderLinksOutOfTheContentFolderAndToThePrivateFilesAreRefused()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need extra rights on Windows");
        // Three ways out: a system folder, the service's own data folder, and the parent that
        // holds the secret file. Here a folder along the path is the link, and the requested file
        // itself is an ordinary one.
        var links = new[] { ("outdir", "/etc"), ("data", Service.DataFolder), ("root", Service.Root) };
        foreach (var (name, target) in links)
            Directory.CreateSymbolicLink(Path.Combine(Service.ContentFolder, "media", name), target);
        try
        {
            foreach (var path in new[] { "media/outdir/passwd", "media/data/certificate/service.pfx", "media/data/reports.sqlite", "media/root/secret.txt" })
            {
                using var response = await Service.Client.GetAsync(path);
                var body = await response.Content.ReadAsStringAsync();

                // The message names the path, as a bare status comparison inside the loop would
                // not tell which one failed.
                Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path} answered {response.StatusCode}");
                Assert.DoesNotContain("root:", body);
                Assert.DoesNotContain(ServiceUnderTest.Secret, body);
            }
        }
        finally
        {
            foreach (var (name, _) in links)
                File.Delete(Path.Combine(Service.ContentFolder, "media", name));
        }
    }

    [Theory]
    [InlineData("GET", "/nothing/here")]
    [InlineData("GET", "/api/unknown")]
    [InlineData("GET", "/media/missing.mp4")]
    [InlineData("GET", "/tamsi-demo.pdf")]   // only on the demo host
    [InlineData("POST", "/api/reports")]
    public async Task UnknownRoutesGet404WithAQuotedMessage(string method, string path)
    {
        using var response = await Service.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // This fixed text answers an unknown route, a missing media file and an unsupported method
        // alike, so the app can read any of them as a JSON string.
        Assert.Equal("Not found", JsonSerializer.Deserialize<string>(await response.Content.ReadAsStringAsync()));
    }
}
