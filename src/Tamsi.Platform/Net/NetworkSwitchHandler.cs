namespace Tamsi.Platform.Net;

/// <summary>
/// First handler of the app's HTTP pipeline: while the network is switched off it fails
/// every request before anything is sent, for every user of the shared client.
/// </summary>
internal sealed class NetworkSwitchHandler : DelegatingHandler
{
    public const string NetworkOffMessage = "network is off";

    private readonly HttpSettings _settings;

    public NetworkSwitchHandler(HttpSettings settings, HttpMessageHandler inner)
        : base(inner)
    {
        _settings = settings;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!_settings.NetworkEnabled)
            return Task.FromException<HttpResponseMessage>(new HttpRequestException(NetworkOffMessage));
        return base.SendAsync(request, cancellationToken);
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!_settings.NetworkEnabled)
            throw new HttpRequestException(NetworkOffMessage);
        return base.Send(request, cancellationToken);
    }
}
