/*
 * Checks when an HTTPS connection to the server's self-signed certificate is accepted. Trust comes
 * from pins in the settings, given either as a certificate or as its thumbprint in text. Each
 * connection test builds its own settings and transport, pins before sending, and steps the host
 * until the request is done. A refusal is expected in three places: the request's error, the
 * settings' LastRefusal and the host's log.
 */
using System.Net.Security;
using Tamsi.Platform.Net;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Net;

public sealed class WebRequestTlsTests : IClassFixture<LoopbackWebServer>, IDisposable
{
    private readonly LoopbackWebServer _server;
    private readonly TestHost _host = TestHost.Create();

    public WebRequestTlsTests(LoopbackWebServer server)
    {
        _server = server;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("pinned", true)]
    [InlineData("pinned-with-colons", true)]
    [InlineData("other", false)]
    [InlineData("none", false)]
    public void SelfSignedCertificateIsTrustedOnlyWhenPinned(string pins, bool trusted)
    {
        var settings = new HttpSettings();
        var thumbprint = HttpSettings.ThumbprintOf(_server.Certificate);
        // The value "none" matches none of these branches, so that case runs with no pin at all.
        if (pins == "pinned")
            settings.PinCertificate(_server.Certificate);
        // Rewrites the thumbprint in the form many tools print, so "AB12" becomes "ab:12". Pinning
        // therefore has to ignore both colons and letter case.
        if (pins == "pinned-with-colons")
            settings.PinCertificate(string.Join(':', thumbprint.Chunk(2).Select(pair => new string(pair))).ToLowerInvariant());
        // Has the form of a valid thumbprint, so PinCertificate accepts it, but it does not match
        // the server's certificate.
        if (pins == "other")
            settings.PinCertificate(new string('A', 64));
        using var transport = new WebTransport(settings);
        _host.Services.Set(transport);

        var request = WebRequest.Get(_server.HttpsBase + "/text/utf8");
        request.Send();
        _host.StepUntil(() => request.IsDone);

        Assert.Equal(!trusted, request.IsNetworkError);
        if (trusted)
        {
            Assert.Equal(LoopbackWebServer.Utf8Text, request.Text);
            Assert.Null(settings.LastRefusal);
        }
        else
        {
            Assert.StartsWith("TLS handshake failed", request.Error);
            // The refusal carries the thumbprint of the certificate that was presented, in the
            // same form that ThumbprintOf returns.
            Assert.Equal(("127.0.0.1", thumbprint), (settings.LastRefusal!.Host, settings.LastRefusal.Thumbprint));
            Assert.StartsWith("untrusted", settings.LastRefusal.Reason);
            Assert.Contains(_host.Log.Entries, e => e.Message.StartsWith("TLS: the certificate of 127.0.0.1 was refused: untrusted", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void PinnedCertificateIsTrustedWhateverNameItIsReachedBy()
    {
        var settings = new HttpSettings();
        settings.PinCertificate(_server.Certificate);
        using var transport = new WebTransport(settings);
        _host.Services.Set(transport);
        var port = new Uri(_server.HttpsBase).Port;

        var request = WebRequest.Get($"https://localhost:{port}/status/200");
        request.Send();
        _host.StepUntil(() => request.IsDone);

        Assert.False(request.IsNetworkError, request.Error);
        // A pin outweighs a wrong name and an unknown issuer together. It cannot help when no
        // certificate was presented, which the next line checks with null.
        Assert.True(settings.IsTrusted(_server.Certificate, SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(settings.IsTrusted(null, SslPolicyErrors.RemoteCertificateNotAvailable));
    }

    /// <summary>
    /// The cases are no digits, too few digits, and letters that are not hexadecimal. The exception
    /// comes at pinning time, before any connection.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ABC")]
    [InlineData("ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ")]
    public void MalformedThumbprintIsRefused(string thumbprint)
    {
        Assert.Throws<ArgumentException>(() => new HttpSettings().PinCertificate(thumbprint));
    }
}
