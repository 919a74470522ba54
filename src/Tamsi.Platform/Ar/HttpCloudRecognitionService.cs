/*
 * Sends the three kinds of cloud request and turns their endings into a CloudServiceReply, so
 * callers branch on its Outcome instead of catching network exceptions. The public methods differ
 * only in address, body and whether matches are expected; they meet in the PostAsync that takes an
 * HttpContent, which sorts statuses and exceptions into outcomes. ReadMatches then parses a
 * successful query's body. The fields are set once in the constructor, so calls share nothing but
 * the HttpClient, which is not disposed here.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Tamsi.Platform.Ar;

/// <summary>
/// The cloud recognition endpoints of the publication service over HTTP:
/// POST {base}cloud/init with "{}", POST {base}cloud/query with {"page": name}, and POST
/// {base}cloud/picture with a JPEG camera picture, answered by
/// {"results": [{"targetId": ..., "metadata": ..., "page": ...}]} ("page" for pictures). The host passes the HttpClient
/// (with its certificate policy) and the service's base address, which ends in "/".
/// </summary>
public sealed class HttpCloudRecognitionService : ICloudRecognitionService
{
    private readonly HttpClient _client;
    private readonly Uri _initUrl;
    private readonly Uri _queryUrl;
    private readonly Uri _pictureUrl;

    public HttpCloudRecognitionService(HttpClient client, Uri baseUrl)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(baseUrl);
        // IsAbsoluteUri is tested first because Scheme throws on a relative Uri.
        if (!baseUrl.IsAbsoluteUri || (baseUrl.Scheme != Uri.UriSchemeHttp && baseUrl.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the service address must be an absolute http or https address, got '{baseUrl}'", nameof(baseUrl));
        // Resolving a relative address replaces whatever follows the last slash: a base path of
        // /api would give /cloud/init, while /api/ gives /api/cloud/init.
        if (!baseUrl.AbsolutePath.EndsWith('/'))
            throw new ArgumentException($"the service address must end in '/', got '{baseUrl}'", nameof(baseUrl));

        _client = client;
        _initUrl = new Uri(baseUrl, "cloud/init");
        _queryUrl = new Uri(baseUrl, "cloud/query");
        _pictureUrl = new Uri(baseUrl, "cloud/picture");
    }

    /// <summary>
    /// The answer's body is not parsed: a success status alone gives Answered, with an empty match
    /// list.
    /// </summary>
    public Task<CloudServiceReply> InitializeAsync(CancellationToken cancellation) =>
        PostAsync(_initUrl, "{}", readMatches: false, cancellation);

    /// <summary>
    /// The serializer escapes the name, so a page called a"b still makes valid JSON.
    /// </summary>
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

    /// <summary>
    /// Takes over the body and disposes it, so a content object serves one call only. Cancelling
    /// the token does not throw to the caller: the task completes with TimedOut, and a caller that
    /// needs to tell its own cancellation apart must look at its token.
    /// </summary>
    private async Task<CloudServiceReply> PostAsync(Uri url, HttpContent body, bool readMatches, CancellationToken cancellation)
    {
        try
        {
            using var content = body;
            using var response = await _client.PostAsync(url, content, cancellation).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // The tests run from specific to general: 503 ends here, 401 and 403 at the next test,
            // and whatever else is not a success, such as 404, becomes BadAnswer with the body
            // text in its detail.
            if (status >= 500)
                return CloudServiceReply.Failed(CloudServiceOutcome.ServiceNotAvailable, $"HTTP {status}");
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
                return CloudServiceReply.Failed(CloudServiceOutcome.Unauthorized, $"HTTP {status}");
            if (!response.IsSuccessStatusCode)
                return CloudServiceReply.Failed(CloudServiceOutcome.BadAnswer, $"HTTP {status}: {text}");
            return readMatches ? ReadMatches(text) : CloudServiceReply.Answered([]);
        }
        catch (OperationCanceledException)
        {
            // Our time-out, or the client's own; either way the service did not answer in time.
            return CloudServiceReply.Failed(CloudServiceOutcome.TimedOut, "no answer within the time-out");
        }
        catch (HttpRequestException e)
        {
            // A refused connection or an unknown host counts as no network, also when only the
            // inner SocketException shows it. Other request failures, such as a failed TLS
            // handshake, mean that the service is not available.
            var outcome = e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError
                || e.InnerException is SocketException
                ? CloudServiceOutcome.NetworkUnreachable
                : CloudServiceOutcome.ServiceNotAvailable;
            return CloudServiceReply.Failed(outcome, e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // Reached for example when the client has been disposed; the caller still gets a reply
            // rather than an exception.
            return CloudServiceReply.Failed(CloudServiceOutcome.ServiceNotAvailable, e.Message);
        }
    }

    /// <summary>
    /// An empty "results" list is a valid answer with no matches, whereas a missing one, or one
    /// that is not an array, is a BadAnswer.
    /// </summary>
    private static CloudServiceReply ReadMatches(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("results", out var results)
                || results.ValueKind != JsonValueKind.Array)
                return CloudServiceReply.Failed(CloudServiceOutcome.BadAnswer, "the answer has no \"results\" list");

            var matches = new List<CloudServiceMatch>();
            foreach (var result in results.EnumerateArray())
            {
                // An entry without a usable id is skipped without failing the rest, so
                // [{"targetId": ""}, {"targetId": "t1"}] yields one match. The order of the
                // service is kept, and repeated ids are not merged.
                if (result.ValueKind != JsonValueKind.Object
                    || !result.TryGetProperty("targetId", out var id)
                    || id.ValueKind != JsonValueKind.String
                    || string.IsNullOrEmpty(id.GetString()))
                    continue;
                // Metadata may be text or inline JSON: a string is unquoted, while an object such
                // as {"a": 1} is passed on as its raw JSON text. Missing or null becomes an empty
                // string, so Metadata is not null here.
                var metadata = result.TryGetProperty("metadata", out var value)
                    ? value.ValueKind switch
                    {
                        JsonValueKind.String => value.GetString() ?? "",
                        JsonValueKind.Null => "",
                        _ => value.GetRawText(),
                    }
                    : "";
                // The name is passed on as received, without checking that such a page exists; a
                // missing or non-string value gives null.
                var page = result.TryGetProperty("page", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() : null;
                matches.Add(new CloudServiceMatch(id.GetString()!, metadata, page));
            }

            return CloudServiceReply.Answered(matches);
        }
        catch (JsonException e)
        {
            return CloudServiceReply.Failed(CloudServiceOutcome.BadAnswer, $"unreadable answer: {e.Message}");
        }
    }
}
