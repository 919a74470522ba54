namespace Tamsi.Platform.Net;

/// <summary>A request as it was when sent: its own copy of the headers, so later changes cannot race the worker.</summary>
internal sealed class WebRequestPlan
{
    private static readonly HashSet<string> s_contentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Length",
        "Content-Location", "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    public required string Method { get; init; }

    public required string Url { get; init; }

    public required IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; }

    public byte[]? Body { get; init; }

    public bool DecodeTexture { get; init; }

    /// <summary>The pixel limit of this texture download; null: the settings' limit.</summary>
    public long? MaxImagePixels { get; init; }

    /// <summary>Longest side a decoded texture may have before it is shrunk; 0: no limit.</summary>
    public int MaxImageSide { get; init; }

    public static bool IsContentHeader(string name) => s_contentHeaders.Contains(name);

    /// <summary>
    /// The message to send. Headers go out in the order they were set; headers that describe
    /// the body (Content-Type...) are written by the HTTP stack after the others.
    /// </summary>
    public HttpRequestMessage ToMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (Body is not null)
            message.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in Headers)
        {
            if (IsContentHeader(name))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }
}
