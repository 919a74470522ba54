using System.Net.Http.Headers;
using System.Text.Json;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// Reads the publication service's usage summary (GET reports/summary as JSON) for one page:
/// the "Open" reports of its items, which readers send when they open or play one. The one
/// place the editor talks to the summary, so a token the service may ask for goes here.
/// </summary>
public sealed class UsageSummaryClient
{
    public const string SummaryPath = "reports/summary";
    public const string OpenEventName = "Open";

    private readonly HttpClient _client;
    private readonly Uri _summary;
    private readonly string? _token;

    /// <param name="baseUrl">The service's base address, ending in "/api/".</param>
    /// <param name="token">The service's summary token; without one the summary is refused.</param>
    public UsageSummaryClient(HttpClient client, Uri baseUrl, string? token)
    {
        _client = client;
        _token = token;
        _summary = new Uri(baseUrl, SummaryPath);
    }

    /// <summary>The page's counts; a page with no usable answer gets none, with the reason.</summary>
    public async Task<PageUsage> FetchAsync(int publicationId, int pageNumber, CancellationToken cancellation = default)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _summary);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            if (_token is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            using var response = await _client.SendAsync(request, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return PageUsage.None with { Problem = $"the usage summary answered {(int)response.StatusCode} {response.ReasonPhrase}" };
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return Read(text, publicationId, pageNumber);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
        {
            return PageUsage.None with { Problem = "the usage summary could not be read: " + e.Message };
        }
    }

    /// <summary>The page's "Open" counts in a summary's JSON.</summary>
    /// <exception cref="JsonException">The text is not a summary.</exception>
    public static PageUsage Read(string json, int publicationId, int pageNumber)
    {
        using var document = JsonDocument.Parse(json);
        var counts = new Dictionary<int, long>();
        if (document.RootElement.TryGetProperty("byContent", out var rows) && rows.ValueKind == JsonValueKind.Array)
        {
            foreach (var row in rows.EnumerateArray())
            {
                if (Int(row, "publicationId") == publicationId && Int(row, "pageNumber") == pageNumber
                    && row.TryGetProperty("eventName", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() == OpenEventName
                    && Int(row, "contentId") is { } id && row.TryGetProperty("count", out var count) && count.TryGetInt64(out var opens))
                {
                    counts[id] = counts.GetValueOrDefault(id) + opens;
                }
            }
        }

        return new PageUsage(counts);
    }

    private static int? Int(JsonElement row, string key) =>
        row.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;
}
