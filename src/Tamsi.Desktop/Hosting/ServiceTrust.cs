using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// Trust given on purpose to an outside publication service: its certificate's SHA-256 pin,
/// or its certificate file, besides the system's trust store. A pin trusts exactly that
/// certificate.
/// </summary>
public static class ServiceTrust
{
    /// <summary>Whether <paramref name="text"/> is a SHA-256 thumbprint: 64 hexadecimal digits, colons and spaces allowed.</summary>
    public static bool IsThumbprint(string text)
    {
        var hex = text.Replace(":", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        return hex.Length == 64 && hex.All(char.IsAsciiHexDigit);
    }

    /// <summary>Reads a certificate file in PEM or DER; false with the reason when it cannot be read.</summary>
    public static bool TryLoadCertificate(string path, out X509Certificate2? certificate, out string problem)
    {
        certificate = null;
        try
        {
            certificate = X509CertificateLoader.LoadCertificateFromFile(path);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            problem = $"cannot read a certificate from '{path}': {e.Message}";
            return false;
        }
    }

    /// <summary>Pins what the options trust into <paramref name="http"/>.</summary>
    public static void Apply(DesktopOptions options, HttpSettings http)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(http);
        if (options.ServicePin is { } pin)
        {
            http.PinCertificate(pin);
            SystemLog.Info($"Trusting the service's certificate SHA-256 {pin}");
        }

        if (options.ServiceCertificateFile is not { } file)
            return;
        if (!TryLoadCertificate(file, out var certificate, out var problem))
        {
            SystemLog.Warning("Service certificate: " + problem);
            return;
        }

        using (certificate)
        {
            http.PinCertificate(certificate!);
            SystemLog.Info($"Trusting the service's certificate {certificate!.Subject} from {file} (SHA-256 {HttpSettings.ThumbprintOf(certificate)})");
        }
    }
}
