using System.Buffers;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Net;

/// <summary>
/// The app's HTTP client: one <see cref="HttpClient"/> and the <see cref="HttpSettings"/> it
/// runs with. The host makes one and hands it to the app host, which registers it in the
/// engine's services; tests build theirs on a handler of their choice.
/// <para>
/// The pipeline: the network switch (cuts all traffic while off), then the handler: by
/// default a <see cref="SocketsHttpHandler"/> that follows redirects, decompresses, keeps
/// no cookies and trusts the system store plus the pinned certificates. Other platform
/// pieces may use <see cref="Client"/> directly and get the same switch and trust.
/// </para>
/// </summary>
public sealed class WebTransport : IDisposable
{
    private const int ReadChunkBytes = 81920;
    private const int MaxRedirects = 10;

    /// <summary>The request's silence watch, for the connect step to hold while it connects.</summary>
    private static readonly HttpRequestOptionsKey<CancellationTokenSource> SilenceWatchKey = new("Tamsi.SilenceWatch");

    /// <param name="settings">Time-out, caps, pins and the network switch.</param>
    /// <param name="handler">The handler under the network switch; null for <see cref="CreateHandler"/>.</param>
    public WebTransport(HttpSettings settings, HttpMessageHandler? handler = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        // The time-outs are per connection and per read (they read the settings each time), so the client's own is off.
        Client = new HttpClient(new NetworkSwitchHandler(settings, handler ?? CreateHandler(settings)), disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public HttpSettings Settings { get; }

    /// <summary>The one client of this transport, for platform pieces that stream (video).</summary>
    public HttpClient Client { get; }

    /// <summary>The app's standard handler: redirects, decompression, no cookies, system trust plus the pins of <paramref name="settings"/>.</summary>
    public static SocketsHttpHandler CreateHandler(HttpSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            // Fresh connections now and then so a changed address behind a name is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = (context, cancel) => ConnectAsync(context, settings, cancel),
            SslOptions =
            {
                RemoteCertificateValidationCallback = (sender, certificate, chain, errors) =>
                    settings.CheckCertificate((sender as SslStream)?.TargetHostName ?? "", certificate, chain, errors),
            },
        };
    }

    public void Dispose() => Client.Dispose();

    /// <summary>
    /// Opens the TCP connection of a request, given up after the connect time-out with a
    /// <see cref="TimeoutException"/>. The request's silence watch waits while it connects.
    /// </summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, HttpSettings settings, CancellationToken cancel)
    {
        var endPoint = context.DnsEndPoint;
        var timeout = settings.ConnectTimeout;
        context.InitialRequestMessage.Options.TryGetValue(SilenceWatchKey, out var watch);
        Rearm(watch, Timeout.InfiniteTimeSpan);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(endPoint, limit.Token).ConfigureAwait(false);
            Rearm(watch, settings.SilenceTimeout);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException($"no connection to {endPoint.Host}:{endPoint.Port} within {Seconds(timeout)}");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static void Rearm(CancellationTokenSource? watch, TimeSpan wait)
    {
        try
        {
            watch?.CancelAfter(wait);
        }
        catch (ObjectDisposedException)
        {
            // The request that began this connection has already ended.
        }
    }

    /// <summary>"0.3 s", "15 s": a time-out as the messages say it.</summary>
    public static string Seconds(TimeSpan span) => $"{span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s";

    /// <summary>Runs one request to the end on the calling (worker) thread's continuations; never throws.</summary>
    internal async Task<WebResponse> FetchAsync(WebRequestPlan plan)
    {
        if (Uri.TryCreate(plan.Url, UriKind.Absolute, out var local) && local.IsFile)
            return await LocalFileReader.ReadAsync(plan, local, Settings).ConfigureAwait(false);
        if (!Uri.TryCreate(plan.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebResponse.NetworkFailure($"malformed URL: \"{plan.Url}\"");

        // Connecting has its own limit (in the handler); otherwise only silence times out.
        var silence = Settings.SilenceTimeout;
        using var cancel = new CancellationTokenSource(silence);
        try
        {
            using var message = plan.ToMessage(uri);
            message.Options.Set(SilenceWatchKey, cancel);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var cap = Settings.MaxResponseBytes;
            if (response.Content.Headers.ContentLength is { } announced && announced > cap)
                return WebResponse.NetworkFailure(OverCapMessage(cap), status);

            var body = await ReadCappedAsync(response.Content, cap, cancel, silence).ConfigureAwait(false);
            if (body is null)
                return WebResponse.NetworkFailure(OverCapMessage(cap), status);

            Texture? texture = null;
            var error = status >= 400 ? $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd() : "";
            if (plan.DecodeTexture && status < 400)
            {
                var maxPixels = plan.MaxImagePixels ?? Settings.MaxImagePixels;
                if (!ImageDecoder.TryDecode(body, maxPixels, out texture, out var decodeError, uri.AbsolutePath, plan.MaxImageSide))
                    return WebResponse.NetworkFailure(decodeError, status);
            }

            return new WebResponse
            {
                StatusCode = status,
                Error = error,
                Body = body,
                CharSet = response.Content.Headers.ContentType?.CharSet,
                Headers = CollectHeaders(response),
                FinalUrl = response.RequestMessage?.RequestUri ?? uri,
                Texture = texture,
            };
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new WebResponse { IsNetworkError = true, IsTimedOut = true, Error = $"request timed out: no sign of life for {Seconds(silence)}" };
        }
        catch (HttpRequestException e) when (e.InnerException is TimeoutException connect)
        {
            return new WebResponse { IsNetworkError = true, IsTimedOut = true, Error = "request timed out: " + connect.Message };
        }
        catch (HttpRequestException e)
        {
            return WebResponse.NetworkFailure(Describe(e));
        }
        catch (IOException e)
        {
            return WebResponse.NetworkFailure($"connection lost: {e.Message}");
        }
    }

    private static string OverCapMessage(long cap) => $"response body is over the limit of {cap} bytes";

    /// <summary>
    /// The whole body, or null when it is longer than <paramref name="cap"/>; never holds more
    /// than cap + one chunk. Fails by <paramref name="watchdog"/> when fewer than
    /// <see cref="HttpSettings.MinProgressBytes"/> arrive within <paramref name="silence"/>.
    /// </summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, long cap, CancellationTokenSource watchdog, TimeSpan silence)
    {
        var cancel = watchdog.Token;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var announced = content.Headers.ContentLength;
        using var buffer = new MemoryStream(announced is { } n && n <= cap ? (int)n : 0);
        var chunk = ArrayPool<byte>.Shared.Rent(ReadChunkBytes);
        try
        {
            int read;
            long sinceSignOfLife = 0;
            watchdog.CancelAfter(silence);
            while (true)
            {
                read = await stream.ReadAsync(chunk.AsMemory(0, ReadChunkBytes), cancel).ConfigureAwait(false);
                if (read == 0)
                    break;
                // Only a real sign of life restarts the watch: a drip does not keep a download alive.
                sinceSignOfLife += read;
                if (sinceSignOfLife >= HttpSettings.MinProgressBytes)
                {
                    watchdog.CancelAfter(silence);
                    sinceSignOfLife = 0;
                }

                if (buffer.Length + read > cap)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        // A body of the announced length filled the buffer exactly: hand it over without a copy.
        if (buffer.Length == 0)
            return [];
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
            headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers)
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string Describe(HttpRequestException e)
    {
        if (e.InnerException is AuthenticationException tls)
            return $"TLS handshake failed: {tls.Message}";
        return e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? $"{e.Message} ({inner.Message})"
            : e.Message;
    }
}
