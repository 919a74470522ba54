/*
 * Checks the texts and fields of the refusal that describes a rejected server certificate. Each
 * case makes a self-signed certificate in memory, builds its chain and hands both to
 * CertificateRefusal.Describe along with policy errors chosen by the case, so no connection is
 * involved.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tamsi.Platform.Net;

namespace Tamsi.Platform.Tests.Net;

public sealed class CertificateRefusalTests
{
    /// <summary>
    /// The two numbers are days from now: -30 to -2 has expired, 3 to 30 has not begun and -1 to 7
    /// is current. Expected texts for dates stop before the date, which changes with each run.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", -1, 7, SslPolicyErrors.RemoteCertificateChainErrors, "untrusted: not in the system's trust store and not pinned", "untrusted")]
    [InlineData("127.0.0.1", -30, -2, SslPolicyErrors.RemoteCertificateChainErrors, "expired on ", "expired on ")]
    [InlineData("127.0.0.1", 3, 30, SslPolicyErrors.RemoteCertificateChainErrors, "not valid before ", "not valid before ")]
    [InlineData("example.org", -1, 7, SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch, "wrong host: issued for example.org, not 127.0.0.1", "wrong host; untrusted")]
    [InlineData("127.0.0.1", -1, 7, SslPolicyErrors.RemoteCertificateNotAvailable, "no certificate was sent", "no certificate was sent")]
    public void TheReasonNamesWhatIsWrongWithTheCertificate(string issuedFor, int fromDays, int toDays, SslPolicyErrors errors, string expected, string summary)
    {
        using var certificate = SelfSigned(issuedFor, fromDays, toDays);
        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // The result is ignored, since the call is needed to fill the chain with its status.
        chain.Build(certificate);

        var refusal = CertificateRefusal.Describe("127.0.0.1", certificate, chain, errors);

        Assert.Contains(expected, refusal.Reason);
        Assert.StartsWith(summary, refusal.Summary);
        Assert.Equal("127.0.0.1", refusal.Host);
        // In the remaining case no certificate counts as sent, so its thumbprint is not compared.
        if (errors != SslPolicyErrors.RemoteCertificateNotAvailable)
            Assert.Equal(HttpSettings.ThumbprintOf(certificate), refusal.Thumbprint);
    }

    /// <summary>
    /// The caller owns the returned certificate and must dispose it.
    /// </summary>
    private static X509Certificate2 SelfSigned(string dnsName, int fromDays, int toDays)
    {
        using var key = ECDsa.Create();
        var request = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(dnsName);
        request.CertificateExtensions.Add(names.Build());
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(fromDays), DateTimeOffset.UtcNow.AddDays(toDays));
    }
}
