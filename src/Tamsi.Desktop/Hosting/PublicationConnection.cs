using System.Security.Cryptography;
using Tamsi.Service;
using Tamsi.Service.Configuration;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// Where the app's publication service is: the embedded one started in-process on a free
/// loopback port (the default), or the one given on the command line.
/// </summary>
public sealed class PublicationConnection : IAsyncDisposable
{
    private readonly RunningPublicationServer? _embedded;

    private PublicationConnection(string baseUrl, string demoPageUrl, string iconBaseUrl, string? thumbprint, string? summaryToken, RunningPublicationServer? embedded)
    {
        SummaryToken = summaryToken;
        BaseUrl = baseUrl;
        DemoPageUrl = demoPageUrl;
        IconBaseUrl = iconBaseUrl;
        CertificateThumbprint = thumbprint;
        _embedded = embedded;
    }

    public string BaseUrl { get; }

    public string DemoPageUrl { get; }

    public string IconBaseUrl { get; }

    /// <summary>SHA-256 of the embedded service's self-signed certificate, to pin; null for an outside service.</summary>
    public string? CertificateThumbprint { get; }

    /// <summary>
    /// The token that opens the service's usage summary: made afresh for the embedded service at
    /// each start, read from the environment variable <see cref="SummaryTokenVariable"/> for an
    /// outside one (never from the command line, where every local user could read it).
    /// </summary>
    public string? SummaryToken { get; }

    public const string SummaryTokenVariable = "TAMSI_SUMMARY_TOKEN";

    /// <summary>The served publication's folder (desk, pages) when the service is embedded.</summary>
    public string? ContentFolder => _embedded?.ContentFolder;

    public RunningPublicationServer? Embedded => _embedded;

    /// <summary>
    /// Starts the embedded service with its data (certificate, reports) under <paramref name="dataFolder"/>,
    /// serving <paramref name="contentFolder"/> (the sample publication when none).
    /// </summary>
    public static async Task<PublicationConnection> StartEmbeddedAsync(string dataFolder, string? contentFolder = null, CancellationToken cancellation = default)
    {
        var options = new PublicationServerOptions
        {
            DataFolder = Path.Combine(dataFolder, "service"),
            ContentFolder = contentFolder ?? PublicationServerOptions.SampleContentFolder,
            SummaryToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)),
        };
        var server = await PublicationServer.StartAsync(options, cancellation).ConfigureAwait(false);
        return new PublicationConnection(server.BaseUrl, server.DemoPageUrl, server.IconBaseUrl, server.CertificateThumbprint, options.SummaryToken, server);
    }

    /// <summary>An outside service: icons on its host, the demo page on the publisher's demo host.</summary>
    public static PublicationConnection External(Uri baseUrl, string demoPageUrl)
    {
        var root = baseUrl.GetLeftPart(UriPartial.Authority);
        return new PublicationConnection(baseUrl.AbsoluteUri, demoPageUrl, root + "/assets/icons/", null,
            Environment.GetEnvironmentVariable(SummaryTokenVariable) is { Length: > 0 } token ? token : null, null);
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded is not null)
            await _embedded.DisposeAsync().ConfigureAwait(false);
    }
}
