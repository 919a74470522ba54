/*
 * Checks the separate demo host, which offers a single PDF over plain HTTP under a host name other
 * than the service's own. The tests use clients of their own with full addresses and a ten-second
 * limit, so a host that does not answer fails the test soon.
 */
using System.Net;

namespace Tamsi.Service.Tests.Endpoints;

public sealed class DemoHostEndpointsTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    private ServiceUnderTest Service => fixture.Service;

    [Fact]
    public async Task TheDemoPageIsAPdfOverPlainHttpOnAnotherHostName()
    {
        var demo = new Uri(Service.Server.DemoPageUrl);
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        using var response = await client.GetAsync(demo);

        Assert.Equal("http", demo.Scheme);
        Assert.Equal("/tamsi-demo.pdf", demo.AbsolutePath);
        Assert.NotEqual(new Uri(Service.Server.BaseUrl).Host, demo.Host);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/pdf", response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // A PDF starts with these five bytes, so an error page sent under the PDF type would fail.
        Assert.Equal("%PDF-"u8.ToArray(), bytes[..5]);
    }

    [Theory]
    [InlineData("/api/publications")]
    [InlineData("/media/video/welcome.mp4")]
    [InlineData("/tamsi-demo.pdf/..%2F..%2Fsecret.txt")]
    public async Task TheDemoHostServesNothingElse(string path)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        // The last case writes its slashes as %2F, so the client does not fold the dot segments
        // away and the host receives them.
        using var response = await client.GetAsync($"http://localhost:{Service.Server.DemoPort}{path}");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
