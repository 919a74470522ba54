/*
 * Exercises how the service's TLS certificate is made, kept, read back, replaced and renewed. Two
 * tests go through a running ServiceUnderTest; the others call ServiceCertificate directly on a
 * temp data folder, deleted in a finally block. That folder carries the state from one call to the
 * next, so the calls within a test depend on their order. Tests about expiry move a
 * FixedTimeProvider instead of waiting.
 */
using System.Security.Cryptography.X509Certificates;
using Tamsi.Service.Security;

namespace Tamsi.Service.Tests.Security;

public sealed class ServiceCertificateTests
{
    [Fact]
    public async Task TheCertificateIsMadeOnceAndReusedOnLaterStarts()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        // Taken before the restart, because RestartAsync puts a new object in Server.
        var thumbprint = service.Server.CertificateThumbprint;
        var pfx = Path.Combine(service.DataFolder, ServiceCertificate.FolderName, ServiceCertificate.PfxFileName);

        await service.RestartAsync();

        Assert.Equal(thumbprint, service.Server.CertificateThumbprint);
        Assert.True(File.Exists(pfx));
        // The comparison is exact: any group or other permission bit on the PFX fails the test.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(pfx));
        // The PEM must hold the same certificate as the server uses, but without its private key.
        using var pem = X509CertificateLoader.LoadCertificateFromFile(service.Server.CertificatePemPath);
        Assert.Equal(thumbprint, ServiceCertificate.Sha256Thumbprint(pem));
        Assert.False(pem.HasPrivateKey);
    }

    [Fact]
    public async Task AClientPinnedToAnotherThumbprintIsRefused()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        // 64 hex digits is the length of a SHA-256 thumbprint, so the pin is well formed and fails
        // only by not matching.
        using var wrong = ServiceUnderTest.PinnedClient(new string('A', 64), new Uri(service.Server.ServerUrl));

        await Assert.ThrowsAsync<HttpRequestException>(() => wrong.GetAsync("api/publications"));
    }

    [Fact]
    public void ADamagedCertificateFileIsSetAsideAndReplaced()
    {
        var data = Directory.CreateTempSubdirectory("tamsi-cert-test-").FullName;
        try
        {
            var folder = Path.Combine(data, ServiceCertificate.FolderName);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, ServiceCertificate.PfxFileName), "not a certificate");

            using var certificate = ServiceCertificate.LoadOrCreate(data, TimeProvider.System);

            Assert.True(certificate.HasPrivateKey);
            Assert.Single(Directory.GetFiles(folder, ServiceCertificate.PfxFileName + ".old-*"));
            // A second load returning the same certificate shows that the replacement was written
            // to disk, not just held in memory.
            using var again = ServiceCertificate.LoadOrCreate(data, TimeProvider.System);
            Assert.Equal(certificate.Thumbprint, again.Thumbprint);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TheKeptThumbprintIsReadWithoutTheKeyAndNotWhenANewCertificateIsDue()
    {
        var data = Directory.CreateTempSubdirectory("tamsi-cert-test-").FullName;
        try
        {
            var clock = new FixedTimeProvider(DateTimeOffset.UtcNow);
            Assert.Null(ServiceCertificate.TryReadKeptThumbprint(data, clock));
            using var kept = ServiceCertificate.LoadOrCreate(data, clock);

            Assert.Equal(ServiceCertificate.Sha256Thumbprint(kept), ServiceCertificate.TryReadKeptThumbprint(data, clock));
            // NotAfter is in local time; converting it to UTC lets it pair with a zero offset,
            // which the constructor would otherwise reject on machines outside UTC.
            clock.Now = new DateTimeOffset(kept.NotAfter.ToUniversalTime(), TimeSpan.Zero).AddDays(-1);
            Assert.Null(ServiceCertificate.TryReadKeptThumbprint(data, clock));
            // With the clock back in the valid period, only the damaged PEM can explain the null
            // below.
            clock.Now = DateTimeOffset.UtcNow;
            File.WriteAllText(ServiceCertificate.PemPath(data), "not a certificate");
            Assert.Null(ServiceCertificate.TryReadKeptThumbprint(data, clock));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void ACertificateNearItsEndIsRenewed()
    {
        var data = Directory.CreateTempSubdirectory("tamsi-cert-test-").FullName;
        try
        {
            var clock = new FixedTimeProvider(DateTimeOffset.UtcNow);
            using var first = ServiceCertificate.LoadOrCreate(data, clock);

            // One day before the end the first certificate is still valid, so this checks renewal
            // ahead of expiry.
            clock.Now = new DateTimeOffset(first.NotAfter.ToUniversalTime(), TimeSpan.Zero).AddDays(-1);
            using var renewed = ServiceCertificate.LoadOrCreate(data, clock);

            Assert.NotEqual(first.Thumbprint, renewed.Thumbprint);
            Assert.True(renewed.NotAfter > first.NotAfter);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
