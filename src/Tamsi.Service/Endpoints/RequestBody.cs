/*
 * Buffers a whole request body and decodes it strictly, handing back either the text or a ready
 * error answer, never both. Callers must test the error first; when it is null the text is not,
 * though it may be empty.
 */
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Tamsi.Service.Endpoints;

/// <summary>Reads a small UTF-8 request body, refusing one that is too large or not valid UTF-8.</summary>
public static class RequestBody
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The body text, or the error answer to send instead.</summary>
    public static async Task<(string? Text, IResult? Error)> ReadTextAsync(HttpRequest request)
    {
        var limit = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize;
        // A body sent without a Content-Length compares as false here and is caught during the
        // copy instead, when the server throws a 413.
        if (limit is not null && request.ContentLength > limit)
            return (null, TooLarge());

        try
        {
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted);
            // GetBuffer avoids a copy but can be longer than what was written, so only the first
            // Length bytes are decoded.
            return (s_strictUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge());
        }
        catch (DecoderFallbackException)
        {
            return (null, ErrorBody.BadRequest("The request body is not valid UTF-8"));
        }
    }

    private static IResult TooLarge() => ErrorBody.Create(StatusCodes.Status413PayloadTooLarge, "The request body is too large");
}
