/*
 * Gives the web request tests real HTTP answers over loopback. As a class fixture it is started by
 * xUnit through InitializeAsync before the tests and stopped through DisposeAsync after them; the
 * base addresses stay empty until the server has started and its ports are known. A request passes
 * the counting middleware and then reaches a route from MapEndpoints, which decides its status,
 * pace, size, character set or body. Tests build addresses with Http and compare answers with the
 * public texts.
 */
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Net;

/// <summary>
/// A Kestrel server on 127.0.0.1 with the endpoints the web request tests need: plain HTTP
/// (every connection's incoming bytes recorded, so header order can be read as sent) and
/// HTTPS with a self-signed certificate made for the run.
/// </summary>
public sealed class LoopbackWebServer : IAsyncLifetime
{
    /// <summary>
    /// The check mark does not exist in Latin-1, and the Danish letters take two bytes each in
    /// UTF-8, so decoding with the wrong character set changes the text.
    /// </summary>
    public const string Utf8Text = "Blåbærgrød ✓ {\"ok\":true}";
    public const string Latin1Text = "Blåbærgrød på øen";
    public static readonly byte[] Png = TestPng.Gradient(3, 2);

    private WebApplication? _app;
    /// <summary>
    /// Raised on the server's request threads and read by tests on another, hence the Interlocked
    /// and Volatile access.
    /// </summary>
    private int _requestCount;

    public X509Certificate2 Certificate { get; } = LoopbackCertificate.Create("Tamsi loopback test");

    public string HttpBase { get; private set; } = "";

    public string HttpsBase { get; private set; } = "";

    /// <summary>Requests the server has received so far.</summary>
    public int RequestCount => Volatile.Read(ref _requestCount);

    /// <summary>
    /// Plain joining, so the path must bring its own leading slash.
    /// </summary>
    public string Http(string path) => HttpBase + path;

    public async Task InitializeAsync()
    {
        _app = LoopbackKestrel.Build(listen => listen.Use(WireRecorder.RecordIncomingBytes), LoopbackKestrel.Https(Certificate));
        // Counts before passing the request on, so one whose endpoint fails or whose client gives
        // up is counted too.
        _app.Use(async (context, next) =>
        {
            Interlocked.Increment(ref _requestCount);
            await next(context);
        });
        MapEndpoints(_app);
        var addresses = await LoopbackKestrel.StartAsync(_app);
        // Single throws unless exactly one address matches, and the colon keeps "http:" from also
        // matching the HTTPS address.
        HttpBase = addresses.Single(a => a.StartsWith("http:", StringComparison.Ordinal));
        HttpsBase = addresses.Single(a => a.StartsWith("https:", StringComparison.Ordinal));
    }

    public async Task DisposeAsync()
    {
        // Null if startup never got as far as building the app. The certificate is made with the
        // instance, so it is disposed either way.
        if (_app is not null)
            await _app.DisposeAsync();
        Certificate.Dispose();
    }

    private static void MapEndpoints(WebApplication app)
    {
        // The header block of this very request as it arrived, one "name: value" line each.
        app.MapGet("/raw", (HttpContext context) =>
        {
            // The path with its query identifies the request to look up, so a caller that adds a
            // unique query gets its own headers back.
            var block = WireRecorder.HeaderBlockOf(context, $"/raw{context.Request.QueryString}");
            return Results.Text(block, "text/plain; charset=utf-8");
        });
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code}", "text/plain", Encoding.UTF8, code));
        app.MapGet("/error-json", () => Results.Text("\"Page not found\"", "application/json", Encoding.UTF8, 404));
        app.MapGet("/count", () => Results.Text("counted"));
        app.MapGet("/slow", async (int ms, HttpContext context) =>
        {
            // The token is cancelled when the client disconnects, so the delay ends with a request
            // that has timed out.
            await Task.Delay(ms, context.RequestAborted);
            return Results.Text("late");
        });
        // A body of `bytes` sent `step` bytes at a time, one step every `ms` milliseconds.
        app.MapGet("/trickle", async (int bytes, int step, int ms, HttpContext context) =>
        {
            context.Response.ContentLength = bytes;
            // Sends the headers before the first pause, so that only the body is slow.
            await context.Response.Body.FlushAsync(context.RequestAborted);
            var block = new byte[step];
            for (var sent = 0; sent < bytes; sent += step)
            {
                await Task.Delay(ms, context.RequestAborted);
                // The last step is cut to what is left, to match the declared length: 10 bytes in
                // steps of 4 go out as 4, 4 and 2.
                await context.Response.Body.WriteAsync(block.AsMemory(0, Math.Min(step, bytes - sent)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });
        app.MapGet("/big", async (int bytes, bool chunked, HttpContext context) =>
        {
            // Without a declared length HTTP/1.1 sends the body chunked, and the client learns its
            // size only by reading it.
            if (!chunked)
                context.Response.ContentLength = bytes;
            var block = new byte[4096];
            Array.Fill(block, (byte)'x');
            for (var sent = 0; sent < bytes; sent += block.Length)
            {
                // For 20000 bytes this writes four full blocks and a last one of 3616.
                await context.Response.Body.WriteAsync(block.AsMemory(0, Math.Min(block.Length, bytes - sent)), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });
        app.MapGet("/redirect", () => Results.Redirect("/text/utf8"));
        app.MapGet("/text/utf8", () => Bytes(Encoding.UTF8.GetBytes(Utf8Text), "text/plain; charset=utf-8"));
        app.MapGet("/text/utf8-quoted-charset", () => Bytes(Encoding.UTF8.GetBytes(Utf8Text), "application/json; charset=\"UTF-8\""));
        app.MapGet("/text/latin1", () => Bytes(Encoding.Latin1.GetBytes(Latin1Text), "text/plain; charset=iso-8859-1"));
        app.MapGet("/text/undeclared", () => Bytes(Encoding.UTF8.GetBytes(Utf8Text), "application/json"));
        // Puts the UTF-8 byte order mark in front of the text, so a client that does not strip it
        // ends up with one character too many.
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
        // The header promises a PNG but the body is HTML, so only decoding can reveal it.
        app.MapGet("/image/garbage", () => Bytes(Encoding.ASCII.GetBytes("<html>not an image</html>"), "image/png"));
        app.MapGet("/image/missing", () => Results.Text("no such image", "text/plain", Encoding.UTF8, 404));
    }

    /// <summary>
    /// Sends the bytes untouched, so a route can pair any encoding with any declared character set.
    /// </summary>
    private static IResult Bytes(byte[] body, string contentType) => Results.Bytes(body, contentType);

}
