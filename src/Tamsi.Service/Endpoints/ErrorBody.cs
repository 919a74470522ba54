namespace Tamsi.Service.Endpoints;

/// <summary>
/// Error answers of the service: the body is a JSON string, a message in double quotes,
/// which the app shows to the reader with the quotes removed.
/// </summary>
public static class ErrorBody
{
    public static IResult Create(int statusCode, string message) => Results.Json(message, statusCode: statusCode);

    public static IResult NotFound(string message = "Not found") => Create(StatusCodes.Status404NotFound, message);

    public static IResult BadRequest(string message) => Create(StatusCodes.Status400BadRequest, message);
}
