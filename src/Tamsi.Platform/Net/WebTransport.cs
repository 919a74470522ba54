using System.Buffers;
using System.Net;
using System.Net.Security;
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

    /// <param name="settings">Time-out, caps, pins and the network switch.</param>
    /// <param name="handler">The handler under the network switch; null for <see cref="CreateHandler"/>.</param>
    public WebTransport(HttpSettings settings, HttpMessageHandler? handler = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        // The time-out is per request (it reads the settings each time), so the client's own is off.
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
            SslOptions =
            {
                RemoteCertificateValidationCallback = (sender, certificate, chain, errors) =>
                    settings.CheckCertificate((sender as SslStream)?.TargetHostName ?? "", certificate, chain, errors),
            },
        };
    }

    public void Dispose() => Client.Dispose();

    /// <summary>Runs one request to the end on the calling (worker) thread's continuations; never throws.</summary>
    internal async Task<WebResponse> FetchAsync(WebRequestPlan plan)
    {
        if (Uri.TryCreate(plan.Url, UriKind.Absolute, out var local) && local.IsFile)
            return await LocalFileReader.ReadAsync(plan, local, Settings).ConfigureAwait(false);
        if (!Uri.TryCreate(plan.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return WebResponse.NetworkFailure($"malformed URL: \"{plan.Url}\"");

        var timeout = Settings.Timeout;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var message = plan.ToMessage(uri);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var cap = Settings.MaxResponseBytes;
            if (response.Content.Headers.ContentLength is { } announced && announced > cap)
                return WebResponse.NetworkFailure(OverCapMessage(cap), status);

            var body = await ReadCappedAsync(response.Content, cap, cancel.Token).ConfigureAwait(false);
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
            return new WebResponse { IsNetworkError = true, IsTimedOut = true, Error = $"request timed out after {timeout.TotalSeconds:0.###} s" };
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

    /// <summary>The whole body, or null when it is longer than <paramref name="cap"/>; never holds more than cap + one chunk.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, long cap, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var announced = content.Headers.ContentLength;
        using var buffer = new MemoryStream(announced is { } n && n <= cap ? (int)n : 0);
        var chunk = ArrayPool<byte>.Shared.Rent(ReadChunkBytes);
        try
        {
            int read;
            while ((read = await stream.ReadAsync(chunk.AsMemory(0, ReadChunkBytes), cancel).ConfigureAwait(false)) > 0)
            {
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
