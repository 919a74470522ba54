/*
 * Puts a delaying HTTPS forwarder in front of a real publication service. The static StartAsync
 * builds the object and starts its pieces in order: the service, a client that accepts only that
 * service's certificate, the forwarder's own certificate file, and the forwarder, whose port
 * completes BaseUrl. From then on ForwardAsync handles each request: it waits if the path is a
 * page lookup, replays the request upstream and returns the status, content type and body.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// A publication service whose page lookups take their time: the real service with the
/// sample publication, behind an HTTPS forwarder on 127.0.0.1 that holds every page lookup
/// back for <see cref="Delay"/> before passing it on. The forwarder's certificate is in
/// <see cref="CertificateFile"/> (PEM), for the program's --service-certificate.
/// </summary>
internal sealed class SlowLookupService : IAsyncDisposable
{
    /// <summary>
    /// Matched anywhere in the path and by exact case: "/api/publication/12/artrackingimage/1" is
    /// held back, "/api/cloud/picture" is not.
    /// </summary>
    private const string LookupPathPart = "/artrackingimage/";

    /// <summary>
    /// Holds both the service's data and the certificate file, so it is removed last.
    /// </summary>
    private readonly TempFolder _folder = new();
    private RunningPublicationServer? _service;
    private WebApplication? _forwarder;
    private HttpClient? _upstream;

    /// <summary>
    /// Private because an instance has no address until the instance's StartAsync has run; callers
    /// go through the static one.
    /// </summary>
    private SlowLookupService(TimeSpan delay)
    {
        Delay = delay;
    }

    public TimeSpan Delay { get; }

    /// <summary>"https://127.0.0.1:port/api/", the forwarder's address.</summary>
    public string BaseUrl { get; private set; } = "";

    public string CertificateFile => _folder.File("slow-service.crt");

    public static async Task<SlowLookupService> StartAsync(TimeSpan delay)
    {
        var slow = new SlowLookupService(delay);
        await slow.StartAsync();
        return slow;
    }

    public async ValueTask DisposeAsync()
    {
        // Stopped in the direction requests travel, so the forwarder takes no more of them once
        // the service behind it is gone. The null checks cover pieces that were not started.
        if (_forwarder is not null)
            await _forwarder.DisposeAsync();
        if (_service is not null)
            await _service.DisposeAsync();
        _upstream?.Dispose();
        _folder.Dispose();
    }

    private async Task StartAsync()
    {
        _service = await PublicationServer.StartAsync(new PublicationServerOptions { DataFolder = _folder.File("service") });
        var thumbprint = _service.CertificateThumbprint;
        var handler = new SocketsHttpHandler();
        // Replaces the usual chain and name checks, which a self-signed certificate would not
        // pass, by comparing the SHA-256 hash with the service's thumbprint.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate?.GetCertHashString(HashAlgorithmName.SHA256) == thumbprint;
        _upstream = new HttpClient(handler) { BaseAddress = new Uri(_service.ServerUrl) };

        var certificate = LoopbackCertificate.Create("Tamsi slow service");
        // Writes the certificate alone, without its private key, for the program to trust.
        await File.WriteAllTextAsync(CertificateFile, certificate.ExportCertificatePem() + "\n");

        _forwarder = LoopbackKestrel.Build(LoopbackKestrel.Https(certificate));
        _forwarder.Run(ForwardAsync);
        // The port is known only after the start. Single throws unless the forwarder listens on
        // exactly one address.
        var address = (await LoopbackKestrel.StartAsync(_forwarder)).Single();
        BaseUrl = address.TrimEnd('/') + "/api/";
    }

    private async Task ForwardAsync(HttpContext context)
    {
        var request = context.Request;
        // A caller that gives up ends the wait through RequestAborted.
        if (request.Path.Value?.Contains(LookupPathPart, StringComparison.Ordinal) == true)
            await Task.Delay(Delay, context.RequestAborted);

        // The path and query are relative and resolve against the client's BaseAddress, the real
        // service.
        using var forwarded = new HttpRequestMessage(new HttpMethod(request.Method), request.Path + request.QueryString);
        var body = new MemoryStream();
        await request.Body.CopyToAsync(body, context.RequestAborted);
        // A request without a body, such as a GET, is forwarded without content.
        if (body.Length > 0)
        {
            forwarded.Content = new ByteArrayContent(body.ToArray());
            if (request.ContentType is { } type)
                forwarded.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }

        foreach (var header in request.Headers)
        {
            // Host would name the forwarder instead of the service, Content-Type is already set on
            // the content, and the length follows from the copied bytes.
            if (header.Key is not ("Host" or "Content-Type" or "Content-Length"))
                forwarded.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
        }

        using var answer = await _upstream!.SendAsync(forwarded, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        // Read whole rather than streamed, because replacing the address below can change the
        // length, as when a four-digit port becomes a five-digit one.
        var bytes = await answer.Content.ReadAsByteArrayAsync(context.RequestAborted);
        if (answer.Content.Headers.ContentType is { } contentType)
        {
            context.Response.ContentType = contentType.ToString();
            // Addresses in page records name the service they came from: make them name the forwarder.
            if (contentType.MediaType == "application/json")
                bytes = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(bytes).Replace(_upstream.BaseAddress!.Authority, new Uri(BaseUrl).Authority, StringComparison.Ordinal));
        }

        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
