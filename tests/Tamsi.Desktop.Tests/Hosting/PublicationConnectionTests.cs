/*
 * Runs the embedded publication service over real HTTPS on the loopback address and checks what a
 * client sees while it starts, serves or fails. StartEmbeddedAsync is awaited until there is a
 * service and throws if there is none; BeginEmbedded returns at once with usable addresses and
 * reports the outcome through Started and Embedded. The certificate is self-signed, so a test
 * takes the thumbprint from the connection into HttpSettings before it builds a WebTransport from
 * them. The last test only compares the addresses derived for an external service.
 */
using Tamsi.Desktop.Hosting;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

public sealed class PublicationConnectionTests
{
    [Fact]
    public async Task TheEmbeddedServiceAnswersOverItsPinnedCertificate()
    {
        // Declared before the connection and so disposed after it: the service has stopped by the
        // time its data folder is removed.
        using var data = new TempFolder();
        await using var connection = await PublicationConnection.StartEmbeddedAsync(data.Path);
        var settings = new HttpSettings();
        settings.PinCertificate(connection.CertificateThumbprint!);
        using var transport = new WebTransport(settings);

        var page = await transport.Client.GetStringAsync(connection.BaseUrl + "publication/12/artrackingimage/1");

        // The port differs from run to run, so only the text around it is pinned.
        Assert.StartsWith("https://127.0.0.1:", connection.BaseUrl);
        Assert.EndsWith("/api/", connection.BaseUrl);
        Assert.StartsWith("http://localhost:", connection.DemoPageUrl);
        Assert.Contains("\"arContent\"", page);
        Assert.True(File.Exists(Path.Combine(connection.ContentFolder!, "desk.json")));
    }

    [Fact]
    public async Task APictureQueryBeforeTheFirstIndexIsAnsweredAtOnceThatRecognitionIsStarting()
    {
        using var data = new TempFolder();
        await using var connection = await PublicationConnection.StartEmbeddedAsync(data.Path);
        var settings = new HttpSettings();
        settings.PinCertificate(connection.CertificateThumbprint!);
        using var transport = new WebTransport(settings);
        // One byte per pixel, all of them zero: a valid JPEG with no page on it, enough to ask
        // whether recognition answers at all.
        using var picture = new ByteArrayContent(Tamsi.Vision.QueryPicture.EncodeJpeg(new byte[640 * 480], 640, 480));
        picture.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpeg");

        // The sample's pages take seconds to build on a fresh data folder; the answer must not wait for them.
        using var answer = await transport.Client.PostAsync(connection.BaseUrl + "cloud/picture", picture);

        // On a fast machine the build may finish while the query is on its way: then it is answered.
        if (answer.StatusCode == System.Net.HttpStatusCode.OK)
            Assert.True(connection.Embedded!.PictureIndex.IsReady);
        else
        {
            // Until the index is ready the client is told to come back in one second, in the
            // Retry-After header as well as by the status.
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(1), answer.Headers.RetryAfter?.Delta);
            Assert.Contains("Recognition is starting", await answer.Content.ReadAsStringAsync());
        }

        // Once the first build has ended the outcome no longer depends on the machine's speed, so
        // the second query can demand one exact status.
        await connection.Embedded!.PictureIndex.FirstBuild;
        using var again = new ByteArrayContent(Tamsi.Vision.QueryPicture.EncodeJpeg(new byte[640 * 480], 640, 480));
        again.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/jpeg");
        using var later = await transport.Client.PostAsync(connection.BaseUrl + "cloud/picture", again);
        // The picture matches no page, yet the status is OK: it says that the search ran, not that
        // it found something.
        Assert.Equal(System.Net.HttpStatusCode.OK, later.StatusCode);
    }

    [Fact]
    public async Task AnUnpinnedClientRefusesTheSelfSignedCertificate()
    {
        using var data = new TempFolder();
        await using var connection = await PublicationConnection.StartEmbeddedAsync(data.Path);
        using var transport = new WebTransport(new HttpSettings());

        // The TLS handshake fails before any path is asked for, so the address requested here does
        // not matter.
        await Assert.ThrowsAsync<HttpRequestException>(() => transport.Client.GetStringAsync(connection.BaseUrl + "publications"));
    }

    [Fact]
    public async Task ARequestSentWhileTheServiceStartsIsAnsweredOnceItServes()
    {
        using var data = new TempFolder();
        // Made once, as a returning reader's: the second start reads the kept certificate's thumbprint.
        await (await PublicationConnection.StartEmbeddedAsync(data.Path)).DisposeAsync();
        // Not awaited: the connection already has its address and thumbprint while the service is
        // still starting.
        await using var connection = PublicationConnection.BeginEmbedded(data.Path);
        var settings = new HttpSettings();
        connection.PinInto(settings);
        using var transport = new WebTransport(settings);

        // The request must go out before Started is awaited; the other way round, the test would
        // no longer cover a request that arrives during start-up.
        var page = await transport.Client.GetStringAsync(connection.BaseUrl + "publication/12/artrackingimage/1");
        await connection.Started;

        Assert.Contains("\"arContent\"", page);
        Assert.True(connection.IsEmbedded);
        // The values handed out before the start must be the ones the running service reports, or
        // clients set up early would hold a wrong address or pin.
        Assert.Equal(connection.Embedded!.CertificateThumbprint, connection.CertificateThumbprint);
        Assert.Equal(connection.Embedded.BaseUrl, connection.BaseUrl);
        Assert.Equal(connection.Embedded.IconBaseUrl, connection.IconBaseUrl);
        Assert.Equal(connection.Embedded.DemoPageUrl, connection.DemoPageUrl);
    }

    [Fact]
    public async Task AServiceThatCannotStartClosesItsSocketsSoRequestsFailInsteadOfWaiting()
    {
        using var data = new TempFolder();
        using var host = TestHost.Create();
        // The missing content folder is what makes the start fail.
        await using var connection = PublicationConnection.BeginEmbedded(data.Path, Path.Combine(data.Path, "no such folder"));
        // Started completes normally even though the start failed; the failure shows as a null
        // Embedded and an error in the log.
        await connection.Started;
        var settings = new HttpSettings();
        connection.PinInto(settings);
        using var transport = new WebTransport(settings);

        Assert.Null(connection.Embedded);
        await Assert.ThrowsAsync<HttpRequestException>(() => transport.Client.GetStringAsync(connection.BaseUrl + "publications"));
        Assert.True(host.Log.Contains(LogLevel.Error, "did not start"));
        // The awaited variant has no connection to return in this case, so it throws.
        await Assert.ThrowsAsync<InvalidOperationException>(() => PublicationConnection.StartEmbeddedAsync(data.Path, Path.Combine(data.Path, "no such folder")));
    }

    [Fact]
    public void AnOutsideServiceKeepsIconsOnItsHost()
    {
        var connection = PublicationConnection.External(new Uri("https://example.org:8443/api/"), "http://demo.example.org/tamsi-demo.pdf");

        // The scheme, host and port 8443 are kept, and the path "/api/" gives way to
        // "/assets/icons/".
        Assert.Equal("https://example.org:8443/assets/icons/", connection.IconBaseUrl);
        Assert.Null(connection.CertificateThumbprint);
    }
}
