using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;
using Tamsi.Service.Content;

namespace Tamsi.Service.Endpoints;

/// <summary>
/// Media files, content icons and printed-page images, with HTTP range requests so video
/// players can seek and stream, and validators (ETag, Last-Modified) so caches can hold them.
/// </summary>
public static class MediaEndpoints
{
    public const string MediaPath = "/media/";
    public const string IconsPath = "/assets/icons/";
    public const string PagesPath = "/pages/";

    private static readonly FileExtensionContentTypeProvider s_contentTypes = new();
    private static readonly string[] s_getAndHead = [HttpMethods.Get, HttpMethods.Head];

    public static void MapMediaEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapMethods(MediaPath + "{**path}", s_getAndHead, (string path, HttpContext context, ContentFolder content) => Serve(context, content, ContentFolder.MediaFolder, path));
        routes.MapMethods(IconsPath + "{**path}", s_getAndHead, (string path, HttpContext context, ContentFolder content) => Serve(context, content, ContentFolder.IconsFolder, path));
        routes.MapMethods(PagesPath + "{**path}", s_getAndHead, (string path, HttpContext context, ContentFolder content) => Serve(context, content, ContentFolder.PagesFolder, path));
    }

    /// <summary>
    /// Answers with a file of <paramref name="subfolder"/>, or 404 for anything it cannot safely
    /// serve. The bytes come from the handle the checks were made on, never from a second open.
    /// </summary>
    public static IResult Serve(HttpContext context, ContentFolder content, string subfolder, string path)
    {
        if (!content.TryOpen(subfolder, path, out var file, out _, out _))
            return ErrorBody.NotFound();
        // The type follows the name asked for: a link may point at a file named otherwise.
        if (!s_contentTypes.TryGetContentType(path, out var contentType))
            contentType = "application/octet-stream";
        CachePolicy.Apply(context.Response);
        var tag = CachePolicy.TagOf(file);
        var lastModified = new DateTimeOffset(file.LastWriteTimeUtc, TimeSpan.Zero);
        return Results.Stream(file.TakeStream(), contentType, lastModified: lastModified, entityTag: tag, enableRangeProcessing: true);
    }
}
