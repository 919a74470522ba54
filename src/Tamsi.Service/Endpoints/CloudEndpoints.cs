/*
 * Answers two POST routes from the cloud target database: init returns how many targets there are,
 * query returns those of one printed page. Each handler reads the body and checks it with
 * ReadObject before it hands WithDatabase a function that builds the answer, so a malformed
 * request is refused without the database being read.
 */
using System.Text.Json;
using Tamsi.Service.Configuration;
using Tamsi.Service.Content;

namespace Tamsi.Service.Endpoints;

/// <summary>The cloud recognition endpoints the AR engine calls: initialise and query by printed page.</summary>
public static class CloudEndpoints
{
    public static void MapCloudEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/api/cloud/init", async (HttpRequest request, CloudTargetDatabase database, PublicationServerOptions options, ILoggerFactory loggers) =>
        {
            var (body, error) = await RequestBody.ReadTextAsync(request);
            if (error is not null)
                return error;
            // An empty body is accepted here, but "[]" or broken JSON is refused, since ReadObject
            // gives null for both.
            if (body!.Length > 0 && ReadObject(body) is null)
                return ErrorBody.BadRequest("The init body must be a JSON object");
            return WithDatabase(database, options, loggers, targets => Results.Json(new Dictionary<string, int> { ["targets"] = targets.Count }));
        });

        routes.MapPost("/api/cloud/query", async (HttpRequest request, CloudTargetDatabase database, PublicationServerOptions options, ILoggerFactory loggers) =>
        {
            var (body, error) = await RequestBody.ReadTextAsync(request);
            if (error is not null)
                return error;
            if (ReadObject(body!) is not { } query || !query.TryGetProperty("page", out var page) || page.ValueKind != JsonValueKind.String)
                return ErrorBody.BadRequest("The query must be a JSON object with the text \"page\"");
            var name = page.GetString()!;
            // The match is exact and case-sensitive: "12" does not find "012". A page without
            // targets gets an empty list, not an error.
            return WithDatabase(database, options, loggers, targets => Results.Json(new CloudQueryAnswer(
                [.. targets.Where(t => t.Page == name).Select(t => new CloudQueryAnswer.Result(t.TargetId, t.Metadata))])));
        });
    }

    private static IResult WithDatabase(CloudTargetDatabase database, PublicationServerOptions options, ILoggerFactory loggers, Func<IReadOnlyList<CloudTarget>, IResult> answer)
    {
        try
        {
            // Reading Targets may parse a changed file and throw InvalidDataException, so it must
            // stay inside the try.
            return answer(database.Targets);
        }
        catch (InvalidDataException e)
        {
            loggers.CreateLogger(typeof(CloudEndpoints)).LogError("{Problem}", e.Message);
            const string failed = "The cloud target database could not be read";
            // The log gets the reason either way; the caller sees it only with ReasonsInAnswers
            // set.
            return ErrorBody.Create(StatusCodes.Status500InternalServerError, options.ReasonsInAnswers ? $"{failed}: {e.Message}" : failed);
        }
    }

    private static JsonElement? ReadObject(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            // Cloned because the element must outlive the document, which is disposed on return.
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
