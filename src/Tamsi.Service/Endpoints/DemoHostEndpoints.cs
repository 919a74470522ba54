using Tamsi.Service.Content;

namespace Tamsi.Service.Endpoints;

/// <summary>The demo page host: plain HTTP on a host name other than the service's, serving one PDF.</summary>
public static class DemoHostEndpoints
{
    public const string DemoPagePath = "/tamsi-demo.pdf";

    public static void MapDemoHostEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapMethods(DemoPagePath, [HttpMethods.Get, HttpMethods.Head], (HttpContext context, ContentFolder content) =>
            MediaEndpoints.Serve(context, content, ContentFolder.DemoFolder, DemoPagePath.TrimStart('/')));
    }
}
