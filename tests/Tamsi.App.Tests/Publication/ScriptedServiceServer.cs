using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Publication;

/// <summary>
/// A Kestrel server on 127.0.0.1 over HTTPS (a self-signed certificate made for the run)
/// that answers what the test scripted for each request target and records every request
/// as it came over the wire: target, header lines in order, body.
/// </summary>
public sealed class ScriptedServiceServer : IAsyncLifetime
{
    private const string RecorderKey = "raw-recorder";

    private readonly ConcurrentDictionary<string, ScriptedResponse> _script = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private WebApplication? _app;

    public X509Certificate2 Certificate { get; } = MakeSelfSignedCertificate();

    /// <summary>"https://127.0.0.1:port".</summary>
    public string Origin { get; private set; } = "";

    /// <summary>The service base URL: <see cref="Origin"/> + "/api/".</summary>
    public string BaseUrl => Origin + "/api/";

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>Forgets the script and the recorded requests.</summary>
    public void Reset()
    {
        _script.Clear();
        _requests.Clear();
    }

    /// <summary>Answers requests for <paramref name="target"/> (path and query as sent, e.g. "/api/ar/log").</summary>
    public void Respond(string target, int status, string contentType, byte[] body) =>
        _script[target] = new ScriptedResponse(status, contentType, body);

    public void Respond(string target, int status, string body, string contentType = "application/json; charset=utf-8") =>
        Respond(target, status, contentType, Encoding.UTF8.GetBytes(body));

    public IReadOnlyList<RecordedRequest> RequestsTo(string target) => Requests.Where(r => r.Target == target).ToArray();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen =>
        {
            listen.Protocols = HttpProtocols.Http1;
            listen.UseHttps(Certificate);
            // After the TLS layer: the recorder sees the decrypted request bytes.
            listen.Use(RecordIncomingBytes);
        }));

        _app = builder.Build();
        _app.Run(HandleAsync);
        await _app.StartAsync();
        var address = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        Origin = address.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
        Certificate.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var target = context.Features.GetRequiredFeature<IHttpRequestFeature>().RawTarget;
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        _requests.Enqueue(new RecordedRequest(context.Request.Method, target, HeaderLinesOf(context, target), body.ToArray()));

        var response = _script.TryGetValue(target, out var scripted)
            ? scripted
            : new ScriptedResponse(404, "application/json; charset=utf-8", Encoding.UTF8.GetBytes("\"Nothing scripted\""));
        context.Response.StatusCode = response.Status;
        context.Response.ContentType = response.ContentType;
        context.Response.ContentLength = response.Body.Length;
        await context.Response.Body.WriteAsync(response.Body, context.RequestAborted);
    }

    /// <summary>The header block of this request as it arrived, one "name: value" line each.</summary>
    private static IReadOnlyList<string> HeaderLinesOf(HttpContext context, string target)
    {
        var items = context.Features.GetRequiredFeature<IConnectionItemsFeature>().Items;
        var received = ((RecordingStream)items[RecorderKey]!).Received;
        var requestLine = $"{context.Request.Method} {target} HTTP/1.1\r\n";
        var start = received.LastIndexOf(requestLine, StringComparison.Ordinal) + requestLine.Length;
        var end = received.IndexOf("\r\n\r\n", start, StringComparison.Ordinal);
        return received[start..end].Split("\r\n");
    }

    private static ConnectionDelegate RecordIncomingBytes(ConnectionDelegate next) => async connection =>
    {
        var original = connection.Transport;
        var recorder = new RecordingStream(original.Input.AsStream(leaveOpen: true));
        connection.Items[RecorderKey] = recorder;
        connection.Transport = new Pipe(PipeReader.Create(recorder), original.Output);
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = original;
        }
    };

    private static X509Certificate2 MakeSelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Tamsi scripted service", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Round trip through PKCS#12 so the private key is one the TLS stack can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    private sealed record ScriptedResponse(int Status, string ContentType, byte[] Body);

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
