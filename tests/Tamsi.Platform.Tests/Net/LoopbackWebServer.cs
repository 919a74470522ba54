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
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Net;

/// <summary>
/// A Kestrel server on 127.0.0.1 with the endpoints the web request tests need: plain HTTP
/// (every connection's incoming bytes recorded, so header order can be read as sent) and
/// HTTPS with a self-signed certificate made for the run.
/// </summary>
public sealed class LoopbackWebServer : IAsyncLifetime
{
    public const string Utf8Text = "Blåbærgrød ✓ {\"ok\":true}";
    public const string Latin1Text = "Blåbærgrød på øen";
    public static readonly byte[] Png = TestPng.Gradient(3, 2);

    private const string RecorderKey = "raw-recorder";

    private WebApplication? _app;
    private int _requestCount;

    public X509Certificate2 Certificate { get; } = MakeSelfSignedCertificate();

    public string HttpBase { get; private set; } = "";

    public string HttpsBase { get; private set; } = "";

    /// <summary>Requests the server has received so far.</summary>
    public int RequestCount => Volatile.Read(ref _requestCount);

    public string Http(string path) => HttpBase + path;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.Use(RecordIncomingBytes));
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(Certificate));
        });

        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            Interlocked.Increment(ref _requestCount);
            await next(context);
        });
        MapEndpoints(_app);
        await _app.StartAsync();

        var addresses = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
        HttpBase = addresses.Single(a => a.StartsWith("http:", StringComparison.Ordinal));
        HttpsBase = addresses.Single(a => a.StartsWith("https:", StringComparison.Ordinal));
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
        Certificate.Dispose();
    }

    private static void MapEndpoints(WebApplication app)
    {
        // The header block of this very request as it arrived, one "name: value" line each.
        app.MapGet("/raw", (HttpContext context) =>
        {
            var items = context.Features.GetRequiredFeature<IConnectionItemsFeature>().Items;
            var received = ((RecordingStream)items[RecorderKey]!).Received;
            var requestLine = $"GET /raw{context.Request.QueryString} HTTP/1.1\r\n";
            var start = received.LastIndexOf(requestLine, StringComparison.Ordinal) + requestLine.Length;
            var end = received.IndexOf("\r\n\r\n", start, StringComparison.Ordinal);
            return Results.Text(received[start..end], "text/plain; charset=utf-8");
        });
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", "text/plain", Encoding.UTF8, code));
        app.MapGet("/error-json", () => Results.Text("\"Page not found\"", "application/json", Encoding.UTF8, 404));
        app.MapGet("/count", () => Results.Text("counted"));
        app.MapGet("/slow", async (int ms, HttpContext context) =>
        {
            await Task.Delay(ms, context.RequestAborted);
            return Results.Text("late");
        });
        app.MapGet("/big", async (int bytes, bool chunked, HttpContext context) =>
        {
            if (!chunked)
                context.Response.ContentLength = bytes;
            var block = new byte[4096];
            Array.Fill(block, (byte)'x');
            for (var sent = 0; sent < bytes; sent += block.Length)
            {
                await context.Response.Body.WriteAsync(block.AsMemory(0, Math.Min(block.Length, bytes - sent)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });
        app.MapGet("/redirect", () => Results.Redirect("/text/utf8"));
        app.MapGet("/text/utf8", () => Bytes(Encoding.UTF8.GetBytes(Utf8Text), "text/plain; charset=utf-8"));
        app.MapGet("/text/utf8-quoted-charset", () => Bytes(Encoding.UTF8.GetBytes(Utf8Text), "application/json; charset=\"UTF-8\""));
        app.MapGet("/text/latin1", () => Bytes(Encoding.Latin1.GetBytes(Latin1Text), "text/plain; charset=iso-8859-1"));
        app.MapGet("/text/undeclared", () => Bytes(Encoding.UTF8.GetBytes(Utf8Text), "application/json"));
        app.MapGet("/text/bom", () => Bytes([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(Utf8Text)], "application/json; charset=utf-8"));
        app.MapGet("/text/unknown-charset", () => Bytes(Encoding.UTF8.GetBytes(Utf8Text), "text/plain; charset=x-martian"));
        app.MapGet("/empty", () => Results.Ok());
        app.MapGet("/no-content", () => Results.NoContent());
        app.MapPost("/echo", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            return Results.Text($"{context.Request.ContentType}|{body}", "text/plain; charset=utf-8");
        });
        app.MapGet("/image/png", () => Bytes(Png, "image/png"));
        app.MapGet("/image/large-png", () => Bytes(TestPng.Gradient(200, 100), "image/png"));
        app.MapGet("/image/garbage", () => Bytes(Encoding.ASCII.GetBytes("<html>not an image</html>"), "image/png"));
        app.MapGet("/image/missing", () => Results.Text("no such image", "text/plain", Encoding.UTF8, 404));
    }

    private static IResult Bytes(byte[] body, string contentType) => Results.Bytes(body, contentType);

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
        var request = new CertificateRequest("CN=Tamsi loopback test", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Round trip through PKCS#12 so the private key is one the TLS stack can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
