using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.Service.Endpoints;
using Tamsi.Service.Security;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// Where the app's publication service is: the embedded one started in-process on a free
/// loopback port (the default), or the one given on the command line.
/// </summary>
public sealed class PublicationConnection : IAsyncDisposable
{
    private static readonly Task<RunningPublicationServer?> s_outside = Task.FromResult<RunningPublicationServer?>(null);
    private readonly Task<RunningPublicationServer?> _embedded;

    private PublicationConnection(string baseUrl, string demoPageUrl, string iconBaseUrl, string? thumbprint, string? summaryToken, Task<RunningPublicationServer?> embedded)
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

    /// <summary>The served publication's folder (desk, pages) once the embedded service has started.</summary>
    public string? ContentFolder => Embedded?.ContentFolder;

    /// <summary>Whether this is the service inside the program, started or not.</summary>
    public bool IsEmbedded => !ReferenceEquals(_embedded, s_outside);

    /// <summary>The embedded service once it has started; null for an outside one, or while it starts.</summary>
    public RunningPublicationServer? Embedded => _embedded.IsCompletedSuccessfully ? _embedded.Result : null;

    /// <summary>
    /// Done when the embedded service serves (at once for an outside one); never faults: a service
    /// that failed to start is logged, and its sockets are closed so requests fail instead of waiting.
    /// </summary>
    public Task Started => _embedded;

    /// <summary>
    /// Starts the embedded service with its data (certificate, reports) under <paramref name="dataFolder"/>,
    /// serving <paramref name="contentFolder"/> (the sample publication when none), and returns once it serves.
    /// Until its first picture index is built, picture queries are answered at once that recognition
    /// is starting; the app keeps scanning and asks again.
    /// </summary>
    public static async Task<PublicationConnection> StartEmbeddedAsync(string dataFolder, string? contentFolder = null, CancellationToken cancellation = default)
    {
        var connection = BeginEmbedded(dataFolder, contentFolder, cancellation);
        await connection.Started.ConfigureAwait(false);
        if (connection.Embedded is null)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException("The embedded publication service did not start (see the log)");
        }

        return connection;
    }

    /// <summary>
    /// The embedded service, reachable at once: its certificate is loaded and its sockets are bound
    /// here (some 50 ms), and the service is built and started on the pool (<see cref="Started"/>).
    /// Requests made meanwhile wait in the sockets' queues, so the app can start without it.
    /// </summary>
    public static PublicationConnection BeginEmbedded(string dataFolder, string? contentFolder = null, CancellationToken cancellation = default)
    {
        var serviceData = Path.GetFullPath(Path.Combine(dataFolder, "service"));
        Directory.CreateDirectory(serviceData);
        var thumbprint = ServiceCertificate.TryReadKeptThumbprint(serviceData, TimeProvider.System);
        if (thumbprint is null)
        {
            // Made here on the first start (or when due for renewal); the service then reads the same file.
            using var certificate = ServiceCertificate.LoadOrCreate(serviceData, TimeProvider.System);
            thumbprint = ServiceCertificate.Sha256Thumbprint(certificate);
        }

        var sockets = ListenSockets.Bind(IPAddress.Loopback);
        var options = new PublicationServerOptions
        {
            DataFolder = serviceData,
            ContentFolder = contentFolder ?? PublicationServerOptions.SampleContentFolder,
            SummaryToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)),
            RefuseQueriesUntilReady = true,
            Sockets = sockets,
            // The publisher previews here: the service's reasons go into the desktop log and its answers.
            ReasonsInAnswers = true,
            ConfigureLogging = logging => logging.AddProvider(new ServiceLogForwarding()),
        };
        var server = string.Create(CultureInfo.InvariantCulture, $"https://{IPAddress.Loopback}:{sockets.ServicePort}/");
        var demoPage = string.Create(CultureInfo.InvariantCulture, $"http://{PublicationServer.DemoHostName}:{sockets.DemoPort}{DemoHostEndpoints.DemoPagePath}");
        var started = Task.Run(() => StartAsync(options, sockets, cancellation), CancellationToken.None);
        return new PublicationConnection(server + "api/", demoPage, server + MediaEndpoints.IconsPath.TrimStart('/'), thumbprint, options.SummaryToken, started);
    }

    // Building the web server is mostly synchronous work before its first await: on the pool.
    private static async Task<RunningPublicationServer?> StartAsync(PublicationServerOptions options, ListenSockets sockets, CancellationToken cancellation)
    {
        try
        {
            return await PublicationServer.StartAsync(options, cancellation).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The app's requests then fail as against a service that is down, and show it.
            sockets.Dispose();
            SystemLog.Error($"The embedded publication service did not start: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Trusts the embedded service's certificate in <paramref name="http"/>: the one read before it
    /// started and, should the service have loaded another (its files changed in between), that one
    /// once it serves. Nothing for an outside service.
    /// </summary>
    public void PinInto(HttpSettings http)
    {
        if (CertificateThumbprint is not { } expected)
            return;
        http.PinCertificate(expected);
        _ = _embedded.ContinueWith(
            started =>
            {
                if (started.Result is { } server && !string.Equals(server.CertificateThumbprint, expected, StringComparison.OrdinalIgnoreCase))
                    http.PinCertificate(server.CertificateThumbprint);
            },
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>An outside service: icons on its host, the demo page on the publisher's demo host.</summary>
    public static PublicationConnection External(Uri baseUrl, string demoPageUrl)
    {
        var root = baseUrl.GetLeftPart(UriPartial.Authority);
        return new PublicationConnection(baseUrl.AbsoluteUri, demoPageUrl, root + "/assets/icons/", null,
            Environment.GetEnvironmentVariable(SummaryTokenVariable) is { Length: > 0 } token ? token : null, s_outside);
    }

    public async ValueTask DisposeAsync()
    {
        // A service still starting is let finish, then stopped.
        if (await _embedded.ConfigureAwait(false) is { } embedded)
            await embedded.DisposeAsync().ConfigureAwait(false);
    }
}
