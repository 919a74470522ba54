using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tamsi.Platform.Net;

namespace Tamsi.Platform.Ar.CloudService;

/// <summary>
/// The cloud recognition endpoints of the publication service over HTTP:
/// POST {base}cloud/init with "{}", POST {base}cloud/query with {"page": name}, and POST
/// {base}cloud/picture with a JPEG camera picture, answered by
/// {"results": [{"targetId": ..., "metadata": ..., "page": ...}]} ("page" for pictures). The host passes the HttpClient
/// (with its certificate policy) and the service's base address, which ends in "/". A 503 with
/// Retry-After means recognition is still starting (<see cref="CloudServiceOutcome.Starting"/>);
/// every failure names the address and the reason the service gave.
/// </summary>
public sealed class HttpCloudRecognitionService : ICloudRecognitionService
{
    /// <summary>Largest answer read, bytes: a list of matches is a few KB; a bigger answer is not one.</summary>
    public const int MaxAnswerBytes = 4 * 1024 * 1024;

    private static readonly TimeSpan MinRetryAfter = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan MaxRetryAfter = TimeSpan.FromSeconds(30);

    private readonly HttpClient _client;
    private readonly Uri _initUrl;
    private readonly Uri _queryUrl;
    private readonly Uri _pictureUrl;

    public HttpCloudRecognitionService(HttpClient client, Uri baseUrl)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(baseUrl);
        if (!baseUrl.IsAbsoluteUri || (baseUrl.Scheme != Uri.UriSchemeHttp && baseUrl.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the service address must be an absolute http or https address, got '{baseUrl}'", nameof(baseUrl));
        if (!baseUrl.AbsolutePath.EndsWith('/'))
            throw new ArgumentException($"the service address must end in '/', got '{baseUrl}'", nameof(baseUrl));

        _client = client;
        _initUrl = new Uri(baseUrl, "cloud/init");
        _queryUrl = new Uri(baseUrl, "cloud/query");
        _pictureUrl = new Uri(baseUrl, "cloud/picture");
    }

    public Task<CloudServiceReply> InitializeAsync(CancellationToken cancellation) =>
        PostAsync(_initUrl, "{}", readMatches: false, cancellation);

    public Task<CloudServiceReply> QueryAsync(string pageName, CancellationToken cancellation) =>
        PostAsync(_queryUrl, JsonSerializer.Serialize(new Dictionary<string, string> { ["page"] = pageName }), readMatches: true, cancellation);

    public Task<CloudServiceReply> QueryPictureAsync(byte[] jpeg, CancellationToken cancellation)
    {
        var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        return PostAsync(_pictureUrl, content, readMatches: true, cancellation);
    }

    private Task<CloudServiceReply> PostAsync(Uri url, string body, bool readMatches, CancellationToken cancellation) =>
        PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json"), readMatches, cancellation);

    private async Task<CloudServiceReply> PostAsync(Uri url, HttpContent body, bool readMatches, CancellationToken cancellation)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = body };
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            var text = await ReadBoundedAsync(response.Content, cancellation).ConfigureAwait(false);
            if (text is null)
                return CloudServiceReply.Failed(CloudServiceOutcome.BadAnswer, $"{url} answered with more than {MaxAnswerBytes / 1024 / 1024} MB");
            var status = (int)response.StatusCode;
            var problem = $"{url} answered {ServiceReason.ForStatus(status, text)}";
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable && RetryAfter(response) is { } wait)
                return CloudServiceReply.NotReadyYet(wait, problem);
            if (status >= 500)
                return CloudServiceReply.Failed(CloudServiceOutcome.ServiceNotAvailable, problem);
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                return CloudServiceReply.Failed(CloudServiceOutcome.Unauthorized, problem);
            if (!response.IsSuccessStatusCode)
                return CloudServiceReply.Failed(CloudServiceOutcome.BadAnswer, problem);
            return readMatches ? ReadMatches(url, text) : CloudServiceReply.Answered([]);
        }
        catch (OperationCanceledException)
        {
            // Our time-out, or the client's own; either way the service did not answer in time.
            return CloudServiceReply.Failed(CloudServiceOutcome.TimedOut, $"{url} gave no answer within the time-out");
        }
        catch (HttpRequestException e)
        {
            var outcome = e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
                || e.InnerException is SocketException
                ? CloudServiceOutcome.NetworkUnreachable
                : CloudServiceOutcome.ServiceNotAvailable;
            return CloudServiceReply.Failed(outcome, $"{url}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException or DecoderFallbackException)
        {
            return CloudServiceReply.Failed(CloudServiceOutcome.ServiceNotAvailable, $"{url}: {e.Message}");
        }
    }

    /// <summary>The body as text, or null when it is longer than <see cref="MaxAnswerBytes"/>.</summary>
    private static async Task<string?> ReadBoundedAsync(HttpContent content, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
            return null;
        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes)
                return null;
            buffer.Write(chunk, 0, read);
        }

        // Bytes that are not UTF-8 become U+FFFD: a garbled answer is read as such, never thrown.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The wait a 503 asks for, held between a tenth of a second and half a minute; null without the header.</summary>
    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        if (response.Headers.RetryAfter is not { } header)
            return null;
        // A date is read against the answer's own clock; without one the wait is a second.
        var value = header.Delta
            ?? (header.Date is { } date && response.Headers.Date is { } sent ? date - sent : TimeSpan.FromSeconds(1));
        return TimeSpan.FromTicks(Math.Clamp(value.Ticks, MinRetryAfter.Ticks, MaxRetryAfter.Ticks));
    }

    private static CloudServiceReply ReadMatches(Uri url, string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("results", out var results)
                || results.ValueKind != JsonValueKind.Array)
                return CloudServiceReply.Failed(CloudServiceOutcome.BadAnswer, $"{url} answered without a \"results\" list");

            var matches = new List<CloudServiceMatch>();
            foreach (var result in results.EnumerateArray())
            {
                if (result.ValueKind != JsonValueKind.Object
                    || !result.TryGetProperty("targetId", out var id)
                    || id.ValueKind != JsonValueKind.String
                    || string.IsNullOrEmpty(id.GetString()))
                    continue;
                var metadata = result.TryGetProperty("metadata", out var value)
                    ? value.ValueKind switch
                    {
                        JsonValueKind.String => value.GetString() ?? "",
                        JsonValueKind.Null => "",
                        _ => value.GetRawText(),
                    }
                    : "";
                var page = result.TryGetProperty("page", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() : null;
                matches.Add(new CloudServiceMatch(id.GetString()!, metadata, page));
            }

            return CloudServiceReply.Answered(matches);
        }
        catch (JsonException e)
        {
            return CloudServiceReply.Failed(CloudServiceOutcome.BadAnswer, $"{url} answered unreadably: {e.Message}");
        }
    }
}
