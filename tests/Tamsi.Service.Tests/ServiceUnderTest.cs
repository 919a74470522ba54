using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tamsi.Service.Configuration;
using Tamsi.TestSupport;

namespace Tamsi.Service.Tests;

/// <summary>
/// A real publication service on 127.0.0.1 for one test: a copy of the sample publication as
/// its content folder, a temp data folder (certificate and SQLite file), and an HTTP client
/// that trusts exactly the service's certificate. A secret file lies next to the content
/// folder, where no request may reach it.
/// </summary>
internal sealed class ServiceUnderTest : IAsyncDisposable
{
    public const string Secret = "secret-outside-the-content-folder";

    /// <summary>The token the report summary asks for.</summary>
    public const string SummaryToken = "summary-token-for-tests";

    private ServiceUnderTest(string root, RunningPublicationServer server)
    {
        Root = root;
        Server = server;
        Client = PinnedClient(server.CertificateThumbprint, new Uri(server.ServerUrl));
    }

    public string Root { get; }

    public string ContentFolder => Path.Combine(Root, "content");

    public string DataFolder => Path.Combine(Root, "data");

    public RunningPublicationServer Server { get; private set; }

    public HttpClient Client { get; private set; }

    public static async Task<ServiceUnderTest> StartAsync(TimeProvider? time = null, long maxRequestBodyBytes = 64 * 1024, string? database = null)
    {
        var root = Directory.CreateTempSubdirectory("tamsi-service-test-").FullName;
        SourceTree.CopyFolder(PublicationServerOptions.SampleContentFolder, Path.Combine(root, "content"));
        await File.WriteAllTextAsync(Path.Combine(root, "secret.txt"), Secret);
        var server = await PublicationServer.StartAsync(Options(root, time, maxRequestBodyBytes, database));
        return new ServiceUnderTest(root, server);
    }

    /// <summary>Stops the server and starts it again on the same content and data folders.</summary>
    public async Task RestartAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Server = await PublicationServer.StartAsync(Options(Root, null, 64 * 1024));
        Client = PinnedClient(Server.CertificateThumbprint, new Uri(Server.ServerUrl));
    }

    /// <summary>An HTTP client that accepts only the certificate with this SHA-256 thumbprint.</summary>
    public static HttpClient PinnedClient(string thumbprint, Uri? baseAddress = null)
    {
        // Generous: the suite runs many services side by side, each building its picture index on
        // the thread pool, so a handshake may wait its turn; a healthy answer still comes at once.
        var handler = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(30) };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == thumbprint;
        return new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>
    /// Sends a request line exactly as given (no client-side path clean-up) over a pinned TLS
    /// connection and returns the status code and body.
    /// </summary>
    public async Task<(int Status, string Body)> SendRawAsync(string requestTarget)
    {
        using var tcp = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync("127.0.0.1", Server.Port, timeout.Token);
        await using var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false,
            (_, certificate, _, _) => certificate?.GetCertHashString(HashAlgorithmName.SHA256) == Server.CertificateThumbprint);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1" }, timeout.Token);
        await tls.WriteAsync(Encoding.ASCII.GetBytes($"GET {requestTarget} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"), timeout.Token);
        using var reader = new StreamReader(tls, Encoding.UTF8);
        var response = await reader.ReadToEndAsync(timeout.Token);
        var status = int.Parse(response.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        var bodyStart = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? "" : response[(bodyStart + 4)..]);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a late reader; the temp folder is cleaned up by the system.
        }
    }

    private static PublicationServerOptions Options(string root, TimeProvider? time, long maxRequestBodyBytes, string? database = null) => new()
    {
        Database = database,
        SummaryToken = SummaryToken,
        ContentFolder = Path.Combine(root, "content"),
        DataFolder = Path.Combine(root, "data"),
        TimeProvider = time ?? TimeProvider.System,
        MaxRequestBodyBytes = maxRequestBodyBytes,
    };
}
