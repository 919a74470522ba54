/*
 * Checks that a texture request turns a downloaded image into pixels, or fails without leaving a
 * texture. Download creates the request, sends it and steps the host's frames until the result has
 * been delivered, so tests read finished requests. The server is shared by the class; host,
 * settings and transport are new for each test case.
 */
using Tamsi.Platform.Net;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Net;

public sealed class WebTextureDownloadTests : IClassFixture<LoopbackWebServer>, IDisposable
{
    private readonly LoopbackWebServer _server;
    private readonly TestHost _host = TestHost.Create();
    private readonly HttpSettings _settings = new();
    private readonly WebTransport _transport;

    public WebTextureDownloadTests(LoopbackWebServer server)
    {
        _server = server;
        _transport = new WebTransport(_settings);
        _host.Services.Set(_transport);
    }

    public void Dispose()
    {
        _host.Dispose();
        _transport.Dispose();
    }

    [Fact]
    public void PngDownloadsIntoATexture()
    {
        var request = Download("/image/png");

        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        var texture = request.Texture!;
        // Unequal sides would reveal swapped dimensions. Pixels are stored row by row with four
        // bytes each, so pixel (2, 1) starts at byte (1 × 3 + 2) × 4 = 20 of 24.
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Pixel (2, 1): red 2, green 1, blue 7, alpha 255.
        Assert.Equal(new byte[] { 2, 1, 7, 255 }, texture.Pixels.Slice(((1 * 3) + 2) * 4, 4).ToArray());
    }

    [Theory]
    [InlineData("/image/garbage", true, false, "not a PNG or JPEG image")]
    [InlineData("/image/large-png", true, false, "image too large: 200 x 100")]
    [InlineData("/image/missing", false, true, "HTTP/1.1 404 Not Found")]
    public void UndecodableOverLimitOrMissingImageIsAFailedDownloadWithoutTexture(string path, bool networkError, bool httpError, string error)
    {
        // The 200 × 100 image has 20,000 pixels and exceeds this limit; the other two cases fail
        // for reasons of their own.
        _settings.MaxImagePixels = 10_000;

        var request = Download(path);

        // An image that arrives with status 200 but cannot be used counts as a network error. For
        // a 404 the HTTP error is reported instead, not a complaint about the undecodable body.
        Assert.Equal(networkError, request.IsNetworkError);
        Assert.Equal(httpError, request.IsHttpError);
        Assert.StartsWith(error, request.Error);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void SameAddressTwiceGivesTwoTextures()
    {
        var first = Download("/image/png");
        var second = Download("/image/png");

        Assert.NotSame(first.Texture, second.Texture);
        // Textures are not shared by address: a repeated download yields a new object with its own
        // Id.
        Assert.NotEqual(first.Texture!.Id, second.Texture!.Id);
    }

    private WebRequest Download(string path)
    {
        var request = WebRequest.GetTexture(_server.Http(path));
        request.Send();
        _host.StepUntil(() => request.IsDone);
        return request;
    }
}
