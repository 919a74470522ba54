using Tamsi.Platform.Net;

namespace Tamsi.App.Publication;

public static class WebRequestExtensions
{
    /// <summary>The request is done and had neither a network error nor an HTTP error status.</summary>
    public static bool IsSuccessful(this WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.IsDone && !request.IsNetworkError && !request.IsHttpError;
    }
}
