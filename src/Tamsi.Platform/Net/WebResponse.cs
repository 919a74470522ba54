using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Net;

/// <summary>What a finished request brought back, made on a worker and handed to the UI thread whole.</summary>
internal sealed class WebResponse
{
    private static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>();

    public bool IsNetworkError { get; init; }

    /// <summary>The request was given up because its time-out passed.</summary>
    public bool IsTimedOut { get; init; }

    public int StatusCode { get; init; }

    public string Error { get; init; } = "";

    public byte[] Body { get; init; } = [];

    /// <summary>The character set the response declared, or null.</summary>
    public string? CharSet { get; init; }

    public IReadOnlyDictionary<string, string> Headers { get; init; } = s_noHeaders;

    public Uri? FinalUrl { get; init; }

    public Texture? Texture { get; init; }

    public static WebResponse NetworkFailure(string error, int statusCode = 0) =>
        new() { IsNetworkError = true, Error = error, StatusCode = statusCode };
}
