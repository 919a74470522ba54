using System.Text.Json;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tamsi.Service.Configuration;
using Tamsi.Service.Reports;

namespace Tamsi.Service.Endpoints;

/// <summary>
/// The two usage-report endpoints and the read-only summary of what they stored. The summary
/// tells a publisher's figures, so it answers only a caller with the service's summary token.
/// </summary>
public static class ReportEndpoints
{
    public static void MapReportEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/api/ar/log", async (HttpRequest request, IReportStore store) =>
        {
            var (body, error) = await RequestBody.ReadTextAsync(request);
            if (error is not null)
                return error;
            if (UnstorableText(body!) is { } unstorable)
                return ErrorBody.BadRequest(unstorable);
            return ReportParser.TryParseEvent(body!, out var report, out var problem)
                ? Stored(store.Add(report))
                : ErrorBody.BadRequest(problem);
        });

        routes.MapPost("/api/publication/{publicationId}/artrackingimage/{pageNumber}/log", async (string publicationId, string pageNumber, HttpRequest request, IReportStore store) =>
        {
            if (!TryParseNumber(publicationId, out var publication) || !TryParseNumber(pageNumber, out var page))
                return ErrorBody.BadRequest("The publication id and the page number must be whole numbers");
            var (body, error) = await RequestBody.ReadTextAsync(request);
            if (error is not null)
                return error;
            if (UnstorableText(body!) is { } unstorable)
                return ErrorBody.BadRequest(unstorable);
            return ReportParser.TryParseContentEvent(body!, publication, page, out var report, out var problem)
                ? Stored(store.Add(report))
                : ErrorBody.BadRequest(problem);
        });

        // Plain text for people; JSON for a client that asks for it.
        routes.MapGet("/api/reports/summary", (HttpRequest request, IReportStore store, PublicationServerOptions options) =>
        {
            if (Refusal(request, options) is { } refused)
                return refused;
            var summary = store.Summarise();
            var wantsJson = request.Headers.Accept.Any(a => a is not null && a.Contains("application/json", StringComparison.OrdinalIgnoreCase));
            return wantsJson ? Results.Json(summary) : Results.Text(summary.ToText(), "text/plain; charset=utf-8");
        });

        // One page's sightings by hour, behind the summary's token: the same publisher's figures.
        routes.MapGet("/api/reports/sightings/{publicationId}/{pageNumber}", (string publicationId, string pageNumber, HttpRequest request, IReportStore store, PublicationServerOptions options) =>
        {
            if (Refusal(request, options) is { } refused)
                return refused;
            if (!TryParseNumber(publicationId, out var publication) || !TryParseNumber(pageNumber, out var page))
                return ErrorBody.BadRequest("The publication id and the page number must be whole numbers");
            return Results.Json(store.SightingsOf(publication, page));
        });
    }

    /// <summary>Why the publisher's figures are not shown to this caller; null when its token is the service's.</summary>
    private static IResult? Refusal(HttpRequest request, PublicationServerOptions options)
    {
        if (string.IsNullOrEmpty(options.SummaryToken))
            return ErrorBody.Create(StatusCodes.Status403Forbidden, "The summary is off: the service has no summary token");
        if (HasToken(request, options.SummaryToken))
            return null;
        request.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
        return ErrorBody.Create(StatusCodes.Status401Unauthorized, "The summary needs the service's summary token");
    }

    /// <summary>Whether the request carries "Authorization: Bearer" with the token, compared in constant time.</summary>
    private static bool HasToken(HttpRequest request, string token)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var given = Encoding.UTF8.GetBytes(header[scheme.Length..].Trim());
        var expected = Encoding.UTF8.GetBytes(token);
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(expected));
    }

    /// <summary>
    /// The new report's id goes back as an object, for example {"id":7}.
    /// </summary>
    private static IResult Stored(long id) => Results.Json(new Dictionary<string, long> { ["id"] = id });

    /// <summary>
    /// Why a report body holds text no database stores as it is (a NUL character, a lone
    /// surrogate) in any of its strings, keys included; null when it holds none or is not JSON
    /// (the parser names that). Every store so treats every report the same way.
    /// </summary>
    public static string? UnstorableText(string body)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(body));
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName))
                    continue;
                string text;
                try
                {
                    text = reader.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return "The report holds a lone surrogate, which is not text";
                }

                if (text.Contains('\0', StringComparison.Ordinal))
                    return "The report holds a NUL character, which is not text";
            }
        }
        catch (JsonException)
        {
            return null;
        }

        return null;
    }

    /// <summary>
    /// A leading sign is allowed, so "-5" parses; " 5", "1,000", "5.0" and 3000000000, which
    /// overflows an int, do not. The invariant culture keeps the result independent of the server's
    /// locale.
    /// </summary>
    private static bool TryParseNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
