using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Video;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a self-signed certificate made for the test, serving
/// the test clip with range support ("/media/clip.mp4"), without it ("/plain/clip.mp4"), cut
/// off by the server after a third of it ("/cut/clip.mp4"), a page of text posing as a video
/// ("/text/clip.mp4"), and 404 for anything else.
/// </summary>
internal sealed class LoopbackMediaServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly X509Certificate2 _certificate;

    private LoopbackMediaServer(WebApplication app, X509Certificate2 certificate, Uri baseAddress, ConcurrentQueue<string> ranges)
    {
        _app = app;
        _certificate = certificate;
        BaseAddress = baseAddress;
        Ranges = ranges;
    }

    public Uri BaseAddress { get; }

    /// <summary>Range headers of every request for "/media/clip.mp4", in arrival order ("" when none).</summary>
    public ConcurrentQueue<string> Ranges { get; }

    public static async Task<LoopbackMediaServer> StartAsync(byte[] clip)
    {
        var certificate = LoopbackCertificate.Create("tamsi-test-media");
        var app = LoopbackKestrel.Build(LoopbackKestrel.Https(certificate));
        var ranges = new ConcurrentQueue<string>();
        app.MapGet("/media/clip.mp4", (HttpRequest request) =>
        {
            ranges.Enqueue(request.Headers.Range.ToString());
            return Results.File(clip, "video/mp4", enableRangeProcessing: true);
        });
        app.MapGet("/plain/clip.mp4", async (HttpResponse response) =>
        {
            response.ContentType = "video/mp4";
            response.ContentLength = clip.Length;
            await response.Body.WriteAsync(clip);
        });
        app.MapGet("/cut/clip.mp4", async (HttpContext context) =>
        {
            // Every request, ranged or not, breaks off after a third of the file.
            context.Response.ContentType = "video/mp4";
            context.Response.ContentLength = clip.Length;
            await context.Response.Body.WriteAsync(clip.AsMemory(0, clip.Length / 3));
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        app.MapGet("/drip/clip.mp4", async (HttpContext context) =>
        {
            // The whole file announced, then one byte a second.
            context.Response.ContentType = "video/mp4";
            context.Response.ContentLength = clip.Length;
            for (var sent = 0; sent < clip.Length && !context.RequestAborted.IsCancellationRequested; sent++)
            {
                await context.Response.Body.WriteAsync(clip.AsMemory(sent, 1), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(1000, context.RequestAborted);
            }
        });
        app.MapGet("/text/clip.mp4", () => Results.Text(string.Concat(Enumerable.Repeat("<html>not a video</html>\n", 2000)), "video/mp4"));
        var address = (await LoopbackKestrel.StartAsync(app)).First();
        return new LoopbackMediaServer(app, certificate, new Uri(address), ranges);
    }

    /// <summary>An HttpClient that trusts exactly this server's certificate, by thumbprint, as the app does for its local service.</summary>
    public HttpClient PinnedClient()
    {
        var thumbprint = _certificate.GetCertHashString(HashAlgorithmName.SHA256);
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    errors == SslPolicyErrors.None
                    || (certificate is not null && string.Equals(certificate.GetCertHashString(HashAlgorithmName.SHA256), thumbprint, StringComparison.OrdinalIgnoreCase)),
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
    }

    public Uri Url(string path) => new(BaseAddress, path);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _certificate.Dispose();
    }

}
