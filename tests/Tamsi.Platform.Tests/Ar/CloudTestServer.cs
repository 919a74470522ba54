/*
 * Plays the cloud recognition service for tests over real loopback HTTP. StartAsync maps the init
 * and query endpoints, starts the app and only then fills in BaseUrl. Both handlers first count or
 * record the request, then call FailOrStall, which reads Mode and either deals with the response
 * itself or lets the handler answer from Targets. The test changes the switches while handlers run
 * on server threads, so the request records are kept in thread-safe form.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>
/// A loopback Kestrel server with the cloud recognition endpoints: a target database keyed
/// by printed page name, and switches to fail with 503, stall, or answer with canned text.
/// </summary>
internal sealed class CloudTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<string> _queriedPages = new();
    private int _initCount;

    private CloudTestServer(WebApplication app, Dictionary<string, (string TargetId, string Metadata)[]> targets)
    {
        _app = app;
        Targets = targets;
    }

    public enum Behaviour
    {
        Answer,
        Unavailable,
        Stall,
        Canned,
    }

    /// <summary>
    /// Looked up anew for each query that gets a normal answer, so entries a test adds between
    /// requests count without a restart.
    /// </summary>
    public Dictionary<string, (string TargetId, string Metadata)[]> Targets { get; }

    /// <summary>
    /// Null until the app has started; StartAsync sets it before handing the server out, so callers
    /// find it filled.
    /// </summary>
    public Uri BaseUrl { get; private set; } = null!;

    /// <summary>
    /// Volatile because the test writes it on one thread and handlers read it on others.
    /// </summary>
    public volatile Behaviour Mode;

    public int CannedStatus { get; set; } = 200;

    public string CannedBody { get; set; } = "";

    /// <summary>A Retry-After header on canned answers, when set.</summary>
    public string? CannedRetryAfter { get; set; }

    public int InitCount => Volatile.Read(ref _initCount);

    /// <summary>
    /// A snapshot: pages queried later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<string> QueriedPages => _queriedPages.ToArray();

    public static async Task<CloudTestServer> StartAsync(Dictionary<string, (string TargetId, string Metadata)[]>? targets = null)
    {
        var app = LoopbackKestrel.Build();
        var server = new CloudTestServer(app, targets ?? new());

        app.MapPost("/api/cloud/init", async context =>
        {
            // Counted before the failure check, so InitCount includes attempts that were refused
            // or stalled.
            Interlocked.Increment(ref server._initCount);
            if (!await server.FailOrStall(context))
                await context.Response.WriteAsJsonAsync(new { targets = server.Targets.Count });
        });
        app.MapPost("/api/cloud/query", async context =>
        {
            using var body = await JsonDocument.ParseAsync(context.Request.Body);
            var page = body.RootElement.GetProperty("page").GetString()!;
            // Recorded before FailOrStall, so a test can see which page was asked for even when
            // the answer is canned, refused or never comes.
            server._queriedPages.Enqueue(page);
            if (await server.FailOrStall(context))
                return;
            // An unknown page is a normal answer with an empty result list, not an error status.
            var results = server.Targets.TryGetValue(page, out var found) ? found : [];
            await context.Response.WriteAsJsonAsync(new { results = results.Select(r => new { targetId = r.TargetId, metadata = r.Metadata }) });
        });

        var addresses = await LoopbackKestrel.StartAsync(app);
        // Trimming first avoids a doubled slash, and the closing slash is needed because the
        // service's constructor rejects a base address without it.
        server.BaseUrl = new Uri(addresses.First().TrimEnd('/') + "/api/");
        return server;
    }

    /// <summary>An address on loopback where nothing listens: connections are refused.</summary>
    public static Uri UnreachableBaseUrl()
    {
        // Port 0 makes the system pick a free port. Stopping the listener releases it again, which
        // leaves a port number with no listener behind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/api/");
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds, so a request still stalling cannot hold up the
        // end of a test for its full delay.
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Returns true when the request has been dealt with here, and the calling handler must then
    /// write nothing more; false means the handler should answer normally.
    /// </summary>
    private async Task<bool> FailOrStall(HttpContext context)
    {
        switch (Mode)
        {
            case Behaviour.Unavailable:
                context.Response.StatusCode = 503;
                await context.Response.WriteAsync("down for maintenance");
                return true;
            case Behaviour.Stall:
                // The wait ends early when the client drops the request. That cancellation is
                // swallowed because no one is left to answer; if the wait runs its full length,
                // the response goes out empty.
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(20), context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }

                return true;
            case Behaviour.Canned:
                context.Response.StatusCode = CannedStatus;
                // The header has to be set before the body is written, since writing sends the
                // headers.
                if (CannedRetryAfter is { } wait)
                    context.Response.Headers.RetryAfter = wait;
                await context.Response.WriteAsync(CannedBody);
                return true;
            default:
                return false;
        }
    }
}
