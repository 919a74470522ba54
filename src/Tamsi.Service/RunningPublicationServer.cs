using System.Security.Cryptography.X509Certificates;
using Tamsi.Service.Endpoints;
using Tamsi.Service.Recognition;
using Tamsi.Service.Reports;
using Tamsi.Service.Security;

namespace Tamsi.Service;

/// <summary>
/// A started publication service: its addresses, the certificate clients pin, and how to stop it.
/// </summary>
public sealed class RunningPublicationServer : IAsyncDisposable
{
    private readonly WebApplication _service;
    private readonly WebApplication _demo;
    private readonly X509Certificate2 _certificate;
    private int _stopped;

    internal RunningPublicationServer(
        WebApplication service, WebApplication demo, X509Certificate2 certificate,
        string contentFolder, IReportStore reports, string certificatePemPath,
        string host, int port, int demoPort)
    {
        _service = service;
        _demo = demo;
        _certificate = certificate;
        ContentFolder = contentFolder;
        Reports = reports;
        CertificatePemPath = certificatePemPath;
        Port = port;
        DemoPort = demoPort;
        ServerUrl = $"https://{host}:{port}/";
        Certificate = X509CertificateLoader.LoadCertificate(certificate.RawData);
        CertificateThumbprint = ServiceCertificate.Sha256Thumbprint(certificate);
    }

    /// <summary>Root of the HTTPS server, e.g. "https://127.0.0.1:5001/".</summary>
    public string ServerUrl { get; }

    /// <summary>Base URL of the service API, ending in "/api/", e.g. "https://127.0.0.1:5001/api/".</summary>
    public string BaseUrl => ServerUrl + "api/";

    /// <summary>Base address of content icons, e.g. "https://127.0.0.1:5001/assets/icons/".</summary>
    public string IconBaseUrl => ServerUrl + MediaEndpoints.IconsPath.TrimStart('/');

    /// <summary>The demo page over plain HTTP on the other host name, e.g. "http://localhost:5002/tamsi-demo.pdf".</summary>
    public string DemoPageUrl => $"http://{PublicationServer.DemoHostName}:{DemoPort}{DemoHostEndpoints.DemoPagePath}";

    /// <summary>SHA-256 thumbprint of the server certificate, upper-case hexadecimal without separators.</summary>
    public string CertificateThumbprint { get; }

    /// <summary>The server certificate without its private key.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The certificate in PEM, alone in its folder, for clients that trust a folder of certificates.</summary>
    public string CertificatePemPath { get; }

    public int Port { get; }

    public int DemoPort { get; }

    public string ContentFolder { get; }

    /// <summary>The picture index the cloud picture queries are answered from.</summary>
    public PageTargetIndex PictureIndex => _service.Services.GetRequiredService<PageTargetIndex>();

    /// <summary>Where the usage reports are kept.</summary>
    public IReportStore Reports { get; }

    /// <summary>The SQLite file of usage reports; empty when they go to PostgreSQL.</summary>
    public string DatabasePath => (Reports as SqliteReportStore)?.DatabasePath ?? "";

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        await _service.StopAsync(cancellationToken);
        await _demo.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _service.DisposeAsync();
        await _demo.DisposeAsync();
        _certificate.Dispose();
        Certificate.Dispose();
        (Reports as IDisposable)?.Dispose();
    }
}
