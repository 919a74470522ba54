using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tamsi.Service.Security;

/// <summary>
/// The service's self-signed TLS certificate. It is made on the first start and kept in the
/// data folder, so its thumbprint, which clients pin, stays the same across starts.
/// </summary>
public static class ServiceCertificate
{
    public const string FolderName = "certificate";
    public const string PfxFileName = "service.pfx";
    public const string PemFileName = "service.crt";

    private static readonly TimeSpan s_renewBefore = TimeSpan.FromDays(7);

    /// <summary>Loads the kept certificate, or makes and keeps a new one when there is none usable.</summary>
    public static X509Certificate2 LoadOrCreate(string dataFolder, TimeProvider time)
    {
        var folder = FolderPath(dataFolder);
        Directory.CreateDirectory(folder);
        var pfxPath = Path.Combine(folder, PfxFileName);
        var now = time.GetUtcNow();

        if (File.Exists(pfxPath))
        {
            var kept = TryLoad(pfxPath);
            if (kept is not null && kept.HasPrivateKey && kept.NotAfter.ToUniversalTime() > now.UtcDateTime + s_renewBefore)
            {
                WritePem(folder, kept);
                return kept;
            }
            kept?.Dispose();
            // Keep the unusable file aside rather than destroying it.
            File.Move(pfxPath, pfxPath + ".old-" + now.ToString("yyyyMMddHHmmss"), overwrite: true);
        }

        using var created = Create(now);
        WritePrivate(pfxPath, created.Export(X509ContentType.Pfx));
        WritePem(folder, created);
        // Load from the stored bytes so the key is usable by the TLS stack on every platform.
        return TryLoad(pfxPath) ?? throw new InvalidOperationException("The new service certificate could not be read back");
    }

    /// <summary>
    /// The thumbprint of the certificate <see cref="LoadOrCreate"/> would load, read from its public
    /// copy without opening the private key (a fraction of the time); null when that would make a
    /// new one (none kept, or due for renewal) or the public copy cannot be read.
    /// </summary>
    public static string? TryReadKeptThumbprint(string dataFolder, TimeProvider time)
    {
        var folder = FolderPath(dataFolder);
        var pemPath = Path.Combine(folder, PemFileName);
        if (!File.Exists(Path.Combine(folder, PfxFileName)) || !File.Exists(pemPath))
            return null;
        try
        {
            using var kept = X509Certificate2.CreateFromPem(File.ReadAllText(pemPath));
            return kept.NotAfter.ToUniversalTime() > time.GetUtcNow().UtcDateTime + s_renewBefore ? Sha256Thumbprint(kept) : null;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The SHA-256 thumbprint clients pin: upper-case hexadecimal without separators.</summary>
    public static string Sha256Thumbprint(X509Certificate2 certificate) => certificate.GetCertHashString(HashAlgorithmName.SHA256);

    public static string PemPath(string dataFolder) => Path.Combine(FolderPath(dataFolder), PemFileName);

    /// <summary>The folder of the certificate and its private key (kept and set-aside files alike).</summary>
    public static string FolderPath(string dataFolder) => Path.Combine(dataFolder, FolderName);

    private static X509Certificate2 Create(DateTimeOffset now)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Tamsi publication service", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
    }

    private static X509Certificate2? TryLoad(string pfxPath)
    {
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(pfxPath, password: null);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    // The private key file is readable by its owner only.
    private static void WritePrivate(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
            stream.Write(bytes);
        File.Move(temporary, path, overwrite: true);
    }

    // The public certificate in PEM, for clients that trust a folder of certificates.
    private static void WritePem(string folder, X509Certificate2 certificate)
    {
        var pem = certificate.ExportCertificatePem() + "\n";
        var path = Path.Combine(folder, PemFileName);
        if (!File.Exists(path) || File.ReadAllText(path) != pem)
            File.WriteAllText(path, pem);
    }
}
