using System.Data.Common;
using System.Text;
using System.Text.Json;
using Tamsi.Service.Content;
using Tamsi.Service.Reports;

namespace Tamsi.Service.Endpoints;

/// <summary>Page lookups and the list of publications served.</summary>
public static class PageEndpoints
{
    public const string DemoViewHeader = "demoview";

    /// <summary>The device identifier the app sends with every lookup.</summary>
    public const string AppIdHeader = "appid";

    public static void MapPageEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/api/publication/{brochureId}/artrackingimage/{pageIndex}", LookUp);
        routes.MapGet("/api/publications", (HttpContext context, PageRecordStore records) =>
            Results.Json(records.ListPublications(IsDemoView(context.Request))));
    }

    // The answer differs with the demo-view header, so a shared cache keeps one per value.
    private static IResult Record(HttpContext context, string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var tag = CachePolicy.TagOf(body);
        CachePolicy.Apply(context.Response);
        context.Response.Headers.Vary = DemoViewHeader;
        context.Response.Headers.ETag = tag.ToString();
        if (CachePolicy.IsNotModified(context.Request, tag))
            return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.Bytes(body, "application/json; charset=utf-8");
    }

    // A reader's app looks a page up each time it recognises it. The reader gets the page even
    // when the count cannot be stored: the failure is logged, not answered.
    private static void CountSighting(string json, HttpRequest request, IReportStore reports, ILoggerFactory loggers)
    {
        if (SightingOf(json, request.Headers[AppIdHeader].ToString()) is not { } sighting)
            return;
        try
        {
            reports.AddSighting(sighting);
        }
        catch (DbException e)
        {
            loggers.CreateLogger(typeof(PageEndpoints)).LogWarning(e, "The sighting of page {Publication}/{Page} was not stored", sighting.PublicationId, sighting.PageNumber);
        }
    }

    /// <summary>The sighting of a served record, under its own publication id and page number; none when it lacks them.</summary>
    public static PageSighting? SightingOf(string recordJson, string appId)
    {
        using var record = JsonDocument.Parse(recordJson);
        return Whole(record.RootElement, "publicationId") is { } publication && Whole(record.RootElement, "pageNumber") is { } page
            ? new PageSighting(publication, page, appId)
            : null;
    }

    private static int? Whole(JsonElement record, string key) =>
        record.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : null;

    /// <summary>The app sends "demoview: true" in demo mode; any other value, or none, is normal view.</summary>
    public static bool IsDemoView(HttpRequest request) =>
        string.Equals(request.Headers[DemoViewHeader], "true", StringComparison.OrdinalIgnoreCase);

    private static IResult LookUp(string brochureId, string pageIndex, HttpContext context, PageRecordStore records, IReportStore reports, ILoggerFactory loggers)
    {
        var outcome = records.Lookup(brochureId, pageIndex, IsDemoView(context.Request), ServerAddress.HostOf(context), out var json, out var problem);
        switch (outcome)
        {
            case PageLookupOutcome.Found:
                CountSighting(json, context.Request, reports, loggers);
                return Record(context, json);
            case PageLookupOutcome.Damaged:
                loggers.CreateLogger(typeof(PageEndpoints)).LogError("The page record {Publication}/{Page} could not be read: {Problem}", brochureId, pageIndex, problem);
                return ErrorBody.Create(StatusCodes.Status500InternalServerError, "The page record could not be read");
            default:
                return ErrorBody.NotFound($"Page {pageIndex} of publication {brochureId} was not found");
        }
    }
}
