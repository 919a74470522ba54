/*
 * Tests the caching headers of media and page records against a running service. A first request
 * yields an entity tag, which the Get helper sends back to see whether the service answers 304 or
 * the whole content; another test compares the tags of two views of one record.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Tamsi.Service.Tests.Endpoints;

/// <summary>Media and records carry what a cache or CDN needs to hold them and to ask again cheaply.</summary>
public sealed class CachingTests
{
    /// <summary>
    /// The second value is the file behind the address, which the test edits on disk; for a record
    /// the two differ.
    /// </summary>
    [Theory]
    [InlineData("media/video/welcome.mp4", "media/video/welcome.mp4")]
    [InlineData("api/publication/12/artrackingimage/1", "records/12/1.json")]
    public async Task AnAnswerHasATagThatGives304UntilTheFileChanges(string url, string file)
    {
        await using var service = await ServiceUnderTest.StartAsync();

        using var first = await service.Client.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("public, max-age=60", first.Headers.CacheControl?.ToString());
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);

        using var again = await Get(service, url, tag);
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        Assert.Equal(tag, again.Headers.ETag);

        // An edit gives a new tag and the whole answer again.
        var path = Path.Combine(service.ContentFolder, file);
        var bytes = await File.ReadAllBytesAsync(path);
        // A record must stay valid JSON, so a member is put in after the first brace: {"a": 1}
        // becomes {"edited": true, "a": 1}. This needs an object that is not empty, and plain
        // ASCII before the brace, as a byte position is used as a character position. In other
        // files the lowest bit of the last byte is flipped, which leaves the length unchanged.
        await File.WriteAllBytesAsync(path, file.EndsWith(".json", StringComparison.Ordinal)
            ? System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(bytes).Insert(Array.IndexOf(bytes, (byte)'{') + 1, "\"edited\": true, "))
            : [.. bytes[..^1], (byte)(bytes[^1] ^ 1)]);
        // Makes the edited file's time differ from the first one's, however quickly the edit
        // follows.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        using var changed = await Get(service, url, tag);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(tag, changed.Headers.ETag);
    }

    [Fact]
    public async Task ARecordIsTaggedPerDemoViewAndSaysItVariesByIt()
    {
        await using var service = await ServiceUnderTest.StartAsync();

        using var normal = await service.Client.GetAsync("api/publication/12/artrackingimage/4");
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/publication/12/artrackingimage/4");
        request.Headers.Add("demoview", "true");
        using var demo = await service.Client.SendAsync(request);

        // Both views share one address, so without this header a cache could hand the demo view to
        // an ordinary reader, or the other way round.
        Assert.Contains("demoview", normal.Headers.Vary);
        Assert.NotEqual(normal.Headers.ETag, demo.Headers.ETag);
    }

    /// <summary>
    /// Makes a new request for every call, since HttpClient refuses to send the same message twice.
    /// The tag goes out as If-None-Match, and the caller disposes the response.
    /// </summary>
    private static async Task<HttpResponseMessage> Get(ServiceUnderTest service, string url, EntityTagHeaderValue tag)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.IfNoneMatch.Add(tag);
        return await service.Client.SendAsync(request);
    }
}
