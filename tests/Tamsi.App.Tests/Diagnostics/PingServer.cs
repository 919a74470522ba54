/*
 * Runs a small loopback web server so that tests can make real HTTP requests and count them.
 * StartAsync is the way to get a usable instance: it maps the route, starts the server and only
 * then fills in Origin.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Diagnostics;

/// <summary>
/// A plain HTTP Kestrel server on 127.0.0.1 that answers every GET and counts them: 404 for
/// "/missing", "pong" for anything else.
/// </summary>
public sealed class PingServer : IAsyncDisposable
{
    private WebApplication? _app;
    private int _requests;

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Origin { get; private set; } = "";

    /// <summary>
    /// Requests are handled on the server's threads while a test reads the count, hence the
    /// volatile read and the interlocked increment.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);

    public static async Task<PingServer> StartAsync()
    {
        var server = new PingServer();
        server._app = LoopbackKestrel.Build();
        // The captured path has no leading slash and is null for the root, which therefore gets
        // "pong".
        server._app.MapGet("/{**path}", (string? path) =>
        {
            Interlocked.Increment(ref server._requests);
            return path == "missing" ? Results.NotFound("Not found") : Results.Text("pong");
        });
        server.Origin = (await LoopbackKestrel.StartAsync(server._app)).Single();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
    }
}
