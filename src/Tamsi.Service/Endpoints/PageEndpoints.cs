/*
 * Serves page records as JSON and lists the publications available, both filtered by the demo view
 * header. PageRecordStore does the reading and filtering; the code here turns its outcome into a
 * status code and logs damaged records.
 */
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

    /// <summary>The app sends "demoview: true" in demo mode; any other value, or none, is normal view.</summary>
    public static bool IsDemoView(HttpRequest request) =>
        string.Equals(request.Headers[DemoViewHeader], "true", StringComparison.OrdinalIgnoreCase);

    private static IResult LookUp(string brochureId, string pageIndex, HttpContext context, PageRecordStore records, ILoggerFactory loggers)
    {
        // The host comes from the local end of this connection, so links filled into the record
        // lead back to the address the client reached.
        var outcome = records.Lookup(brochureId, pageIndex, IsDemoView(context.Request), ServerAddress.HostOf(context), out var json);
        switch (outcome)
        {
            case PageLookupOutcome.Found:
                // The record is already serialised; Results.Json would wrap it in quotes as a
                // string.
                return Results.Text(json, "application/json; charset=utf-8");
            case PageLookupOutcome.Damaged:
                loggers.CreateLogger(typeof(PageEndpoints)).LogError("The page record {Publication}/{Page} is not a JSON object", brochureId, pageIndex);
                return ErrorBody.Create(StatusCodes.Status500InternalServerError, "The page record could not be read");
            // Invalid keys, missing files and demo-only pages outside demo view all end here, so
            // the client cannot tell them apart.
            default:
                return ErrorBody.NotFound($"Page {pageIndex} of publication {brochureId} was not found");
        }
    }
}
