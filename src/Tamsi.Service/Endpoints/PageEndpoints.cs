using System.Text;
using Tamsi.Service.Content;

namespace Tamsi.Service.Endpoints;

/// <summary>Page lookups and the list of publications served.</summary>
public static class PageEndpoints
{
    public const string DemoViewHeader = "demoview";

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

    /// <summary>The app sends "demoview: true" in demo mode; any other value, or none, is normal view.</summary>
    public static bool IsDemoView(HttpRequest request) =>
        string.Equals(request.Headers[DemoViewHeader], "true", StringComparison.OrdinalIgnoreCase);

    private static IResult LookUp(string brochureId, string pageIndex, HttpContext context, PageRecordStore records, ILoggerFactory loggers)
    {
        var outcome = records.Lookup(brochureId, pageIndex, IsDemoView(context.Request), ServerAddress.HostOf(context), out var json, out var problem);
        switch (outcome)
        {
            case PageLookupOutcome.Found:
                return Record(context, json);
            case PageLookupOutcome.Damaged:
                loggers.CreateLogger(typeof(PageEndpoints)).LogError("The page record {Publication}/{Page} could not be read: {Problem}", brochureId, pageIndex, problem);
                return ErrorBody.Create(StatusCodes.Status500InternalServerError, "The page record could not be read");
            default:
                return ErrorBody.NotFound($"Page {pageIndex} of publication {brochureId} was not found");
        }
    }
}
