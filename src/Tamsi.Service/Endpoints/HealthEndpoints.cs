using Tamsi.Service.Recognition;

namespace Tamsi.Service.Endpoints;

/// <summary>
/// What a load balancer or a service manager asks: "/health/live" answers 200 while the process
/// serves requests at all; "/health/ready" answers 200 once the first picture index is built
/// (with its page count), and 503 with "Retry-After: 1" before that or when it could not be built.
/// </summary>
public static class HealthEndpoints
{
    public const string LivePath = "/health/live";

    public const string ReadyPath = "/health/ready";

    public static void MapHealthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGet(LivePath, () => Results.Json(new Dictionary<string, string> { ["status"] = "live" }));

        routes.MapGet(ReadyPath, (HttpContext context, PageTargetIndex index) =>
        {
            if (index.Current is { } current)
                return Results.Json(new Dictionary<string, object> { ["status"] = "ready", ["pages"] = current.Pages.Count });
            context.Response.Headers.RetryAfter = "1";
            var status = index.Problem is { } problem
                ? new Dictionary<string, object> { ["status"] = "failed", ["problem"] = problem }
                : new Dictionary<string, object> { ["status"] = "starting" };
            return Results.Json(status, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }
}
