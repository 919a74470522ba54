using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Publication;

/// <summary>
/// A Kestrel server on 127.0.0.1 over HTTPS (a self-signed certificate made for the run)
/// that answers what the test scripted for each request target and records every request
/// as it came over the wire: target, header lines in order, body.
/// </summary>
public sealed class ScriptedServiceServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, ScriptedResponse> _script = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private WebApplication? _app;

    public X509Certificate2 Certificate { get; } = LoopbackCertificate.Create("Tamsi scripted service");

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
        _app = LoopbackKestrel.Build(listen =>
        {
            listen.Protocols = HttpProtocols.Http1;
            listen.UseHttps(Certificate);
            // After the TLS layer: the recorder sees the decrypted request bytes.
            listen.Use(WireRecorder.RecordIncomingBytes);
        });
        _app.Run(HandleAsync);
        var address = (await LoopbackKestrel.StartAsync(_app)).Single();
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
        _requests.Enqueue(new RecordedRequest(context.Request.Method, target, WireRecorder.HeaderLinesOf(context, target), body.ToArray()));

        var response = _script.TryGetValue(target, out var scripted)
            ? scripted
            : new ScriptedResponse(404, "application/json; charset=utf-8", Encoding.UTF8.GetBytes("\"Nothing scripted\""));
        context.Response.StatusCode = response.Status;
        context.Response.ContentType = response.ContentType;
        context.Response.ContentLength = response.Body.Length;
        await context.Response.Body.WriteAsync(response.Body, context.RequestAborted);
    }

    /// <summary>The header block of this request as it arrived, one "name: value" line each.</summary>
    private sealed record ScriptedResponse(int Status, string ContentType, byte[] Body);

}
