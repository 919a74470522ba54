using Microsoft.AspNetCore.StaticFiles;
using Tamsi.Service.Content;

namespace Tamsi.Service.Endpoints;

/// <summary>
/// Media files, content icons and printed-page images, with HTTP range requests so video
/// players can seek and stream.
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
        routes.MapMethods(MediaPath + "{**path}", s_getAndHead, (string path, ContentFolder content) => Serve(content, ContentFolder.MediaFolder, path));
        routes.MapMethods(IconsPath + "{**path}", s_getAndHead, (string path, ContentFolder content) => Serve(content, ContentFolder.IconsFolder, path));
        routes.MapMethods(PagesPath + "{**path}", s_getAndHead, (string path, ContentFolder content) => Serve(content, ContentFolder.PagesFolder, path));
    }

    /// <summary>Answers with a file of <paramref name="subfolder"/>, or 404 for anything it cannot safely serve.</summary>
    public static IResult Serve(ContentFolder content, string subfolder, string path)
    {
        if (!content.TryResolve(subfolder, path, out var fullPath))
            return ErrorBody.NotFound();
        // The type follows the name asked for: a link may point at a file named otherwise.
        if (!s_contentTypes.TryGetContentType(path, out var contentType))
            contentType = "application/octet-stream";
        return Results.File(fullPath, contentType, lastModified: File.GetLastWriteTimeUtc(fullPath), enableRangeProcessing: true);
    }
}
