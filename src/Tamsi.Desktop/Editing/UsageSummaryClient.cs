using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// Reads the publication service's usage summary (GET reports/summary as JSON) for one page:
/// the "Open" reports of its items, which readers send when they open or play one, and the
/// page's sightings by hour (GET reports/sightings/{publication}/{page}). The one place the
/// editor talks to the summary, so the token the service asks for goes here.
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

    /// <summary>The page's counts and sightings; a page with no usable answer gets none, with the reason.</summary>
    public async Task<PageUsage> FetchAsync(int publicationId, int pageNumber, CancellationToken cancellation = default)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            var (summary, summaryProblem) = await GetAsync(_summary, timeout.Token).ConfigureAwait(false);
            if (summary is null)
                return PageUsage.None with { Problem = "the usage summary " + summaryProblem };
            var usage = Read(summary, publicationId, pageNumber);
            var sightingsPath = new Uri(_summary, string.Create(CultureInfo.InvariantCulture, $"sightings/{publicationId}/{pageNumber}"));
            var (sightings, sightingsProblem) = await GetAsync(sightingsPath, timeout.Token).ConfigureAwait(false);
            return sightings is null
                ? usage with { Problem = "the page's sightings " + sightingsProblem }
                : usage with { Sightings = ReadSightings(sightings) };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or FormatException)
        {
            return PageUsage.None with { Problem = "the usage summary could not be read: " + e.Message };
        }
    }

    // The answer's text, or null and why not ("answered 401 Unauthorized").
    private async Task<(string? Text, string Problem)> GetAsync(Uri address, CancellationToken cancellation)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (_token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        using var response = await _client.SendAsync(request, cancellation).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return (null, $"answered {(int)response.StatusCode} {response.ReasonPhrase}");
        return (await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false), "");
    }

    /// <summary>A page's sightings by hour from the service's JSON, oldest first; rows that do not read are left out.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static IReadOnlyList<SightingHour> ReadSightings(string json)
    {
        using var document = JsonDocument.Parse(json);
        var hours = new List<SightingHour>();
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("hours", out var rows) || rows.ValueKind != JsonValueKind.Array)
            return hours;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind == JsonValueKind.Object
                && row.TryGetProperty("start", out var start) && start.ValueKind == JsonValueKind.String && start.TryGetDateTimeOffset(out var at)
                && row.TryGetProperty("count", out var count) && count.ValueKind == JsonValueKind.Number && count.TryGetInt64(out var n) && n > 0)
            {
                hours.Add(new SightingHour(at.ToUniversalTime(), n));
            }
        }

        hours.Sort((a, b) => a.Start.CompareTo(b.Start));
        return hours;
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
