using System.Net;

namespace Tamsi.TestSupport;

/// <summary>
/// Lets requests through to loopback addresses only; anything else fails at once as a
/// connection failure, so a test that forgot to point the app at its own server never sends
/// traffic off the machine (the built-in service addresses name the publisher's hosts).
/// </summary>
public sealed class LoopbackOnlyHandler : DelegatingHandler
{
    public LoopbackOnlyHandler(HttpMessageHandler inner)
        : base(inner)
    {
    }

    public static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        request.RequestUri is { } url && IsLoopback(url)
            ? base.SendAsync(request, cancellationToken)
            : throw new HttpRequestException($"tests reach loopback hosts only, not {request.RequestUri?.Host}", null, HttpStatusCode.ServiceUnavailable);
}
