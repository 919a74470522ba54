using System.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Tamsi.Service.Configuration;
using Tamsi.Service.Operations;
using Tamsi.Service.Recognition;
using Tamsi.Vision;

namespace Tamsi.Service.Endpoints;

/// <summary>
/// Cloud recognition from pixels: POST /api/cloud/picture with a JPEG camera picture
/// (Content-Type image/jpeg) answers with the targets the picture shows, as the query by page
/// does, or an empty list. The body is refused by its size before it is read, and the picture
/// by its stated size before it is decoded. Until the first picture index is built the query is
/// answered at once with 503 and "Retry-After: 1" ("Recognition is starting"), or, for a service
/// inside the program that asks for it, after the first build.
/// </summary>
public static class CloudPictureEndpoints
{
    /// <summary>Largest picture upload, bytes: a 640-pixel JPEG is 30 to 120 KB.</summary>
    public const long MaxPictureBytes = 1024 * 1024;

    public const string StartingMessage = "Recognition is starting";

    public static void MapCloudPictureEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/api/cloud/picture", async (HttpRequest request, PageTargetIndex index, PublicationServerOptions options, ServiceMetrics metrics, ILoggerFactory loggers) =>
        {
            if (request.ContentType is not { } type || !type.StartsWith("image/jpeg", StringComparison.OrdinalIgnoreCase))
                return ErrorBody.Create(StatusCodes.Status415UnsupportedMediaType, "The query must be a JPEG picture (image/jpeg)");
            if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                limit.MaxRequestBodySize = MaxPictureBytes;
            if (request.ContentLength > MaxPictureBytes)
                return TooLarge(request);

            byte[] jpeg;
            try
            {
                using var buffer = new MemoryStream();
                await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted);
                jpeg = buffer.ToArray();
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return TooLarge(request);
            }

            if (!QueryPicture.TryDecode(jpeg, out var picture, out var problem))
            {
                picture.Dispose();
                return ErrorBody.BadRequest("The picture cannot be used: " + problem);
            }

            using (picture)
            {
                var current = index.Current;
                if (current is null && !options.RefuseQueriesUntilReady)
                {
                    await index.FirstBuild.WaitAsync(request.HttpContext.RequestAborted);
                    current = index.Current;
                }

                if (current is null && index.Problem is { } failure)
                {
                    loggers.CreateLogger(typeof(CloudPictureEndpoints)).LogError("{Problem}", failure);
                    return ErrorBody.Create(StatusCodes.Status500InternalServerError, "The cloud target database could not be read");
                }

                if (current is null)
                {
                    request.HttpContext.Response.Headers.RetryAfter = "1";
                    return ErrorBody.Create(StatusCodes.Status503ServiceUnavailable, StartingMessage);
                }

                try
                {
                    var started = Stopwatch.GetTimestamp();
                    var matches = current.Match(picture);
                    metrics.RecordPictureQuery(Stopwatch.GetElapsedTime(started), matches.Count);
                    return Results.Json(new CloudQueryAnswer(
                        [.. matches.SelectMany(m => m.Page.Targets).Select(t => new CloudQueryAnswer.Result(t.TargetId, t.Metadata, t.Page))]));
                }
                catch (InvalidDataException e)
                {
                    loggers.CreateLogger(typeof(CloudPictureEndpoints)).LogError("{Problem}", e.Message);
                    return ErrorBody.Create(StatusCodes.Status500InternalServerError, "The page features could not be read");
                }
            }
        });
    }

    private static IResult TooLarge(HttpRequest request)
    {
        // The rest of the upload is not read: the connection cannot carry another request.
        request.HttpContext.Response.Headers.Connection = "close";
        return ErrorBody.Create(StatusCodes.Status413PayloadTooLarge, "The picture is too large");
    }
}
