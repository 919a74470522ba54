using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tamsi.Platform.Net;

/// <summary>
/// Why a TLS certificate was refused, in words a publisher can act on: expired (or not yet
/// valid), issued for another host, or untrusted (neither the system's trust store nor a
/// pin vouches for it).
/// </summary>
public sealed record CertificateRefusal(string Host, string Reason, string Subject, string Thumbprint)
{
    /// <summary>Describes the refusal of <paramref name="certificate"/> for <paramref name="host"/>.</summary>
    public static CertificateRefusal Describe(string host, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            return new CertificateRefusal(host, "no certificate was sent", "", "");

        using var certificate2 = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        var reasons = new List<string>();
        var statuses = chain?.ChainStatus.Select(s => s.Status).ToHashSet() ?? [];
        if (statuses.Contains(X509ChainStatusFlags.NotTimeValid))
        {
            // The chain was checked at its verification time: past the end means expired.
            var checkedAt = chain!.ChainPolicy.VerificationTime.ToUniversalTime();
            reasons.Add(certificate2.NotAfter.ToUniversalTime() < checkedAt
                ? string.Create(CultureInfo.InvariantCulture, $"expired on {certificate2.NotAfter.ToUniversalTime():yyyy-MM-dd}")
                : string.Create(CultureInfo.InvariantCulture, $"not valid before {certificate2.NotBefore.ToUniversalTime():yyyy-MM-dd}"));
        }

        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            reasons.Add($"wrong host: issued for {NamesOf(certificate2)}, not {host}");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors) && statuses.Any(s => s != X509ChainStatusFlags.NotTimeValid))
            reasons.Add("untrusted: not in the system's trust store and not pinned");
        if (reasons.Count == 0)
            reasons.Add("untrusted");
        return new CertificateRefusal(host, string.Join("; ", reasons), certificate2.Subject, HttpSettings.ThumbprintOf(certificate2));
    }

    /// <summary>The reasons without their details, e.g. "untrusted" or "expired on 2026-01-31; wrong host".</summary>
    public string Summary => string.Join("; ", Reason.Split("; ").Select(r => r.Split(':')[0]));

    public override string ToString() => $"the certificate of {Host} was refused: {Reason} (SHA-256 {Thumbprint})";

    private static string NamesOf(X509Certificate2 certificate)
    {
        var names = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>()
            .SelectMany(e => e.EnumerateDnsNames().Concat(e.EnumerateIPAddresses().Select(a => a.ToString())))
            .ToList();
        return names.Count > 0 ? string.Join(", ", names) : certificate.GetNameInfo(X509NameType.SimpleName, forIssuer: false);
    }
}
