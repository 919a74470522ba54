using System.Collections.Immutable;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Net;

/// <summary>
/// How the app's HTTP traffic behaves: time-outs, size caps, which TLS certificates are
/// trusted, and the switch that cuts all traffic. Read at the moment each request is made,
/// so changes apply to the next request. Safe to change from any thread.
/// </summary>
public sealed class HttpSettings
{
    /// <summary>Default wait for a connection to be made: 10 s.</summary>
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Default longest silence, with no byte arriving, before a request fails: 15 s.</summary>
    public static readonly TimeSpan DefaultSilenceTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Bytes that count as a sign of life: a server that sends fewer within the silence
    /// time-out (a drip of a byte a second as much as nothing) has stalled.
    /// </summary>
    public const int MinProgressBytes = 1024;

    /// <summary>Default cap on a response body: 64 MB.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    private long _connectTimeoutTicks = DefaultConnectTimeout.Ticks;
    private long _silenceTimeoutTicks = DefaultSilenceTimeout.Ticks;
    private long _maxResponseBytes = DefaultMaxResponseBytes;
    private long _maxImagePixels = ImageDecoder.DefaultMaxPixels;
    private volatile bool _networkEnabled = true;
    private string? _localFileFolder;
    private ImmutableHashSet<string> _pins = ImmutableHashSet<string>.Empty;
    private CertificateRefusal? _lastRefusal;

    /// <summary>Longest wait for the connection to the server to be made; then the request fails as timed out.</summary>
    public TimeSpan ConnectTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _connectTimeoutTicks));
        set => Interlocked.Exchange(ref _connectTimeoutTicks, Positive(value).Ticks);
    }

    /// <summary>
    /// Longest time without a sign of life from the server once connected: no answer, or fewer
    /// than <see cref="MinProgressBytes"/> of its body; then the request fails as timed out. A
    /// slow answer that keeps coming never times out: the size cap bounds it instead.
    /// </summary>
    public TimeSpan SilenceTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _silenceTimeoutTicks));
        set => Interlocked.Exchange(ref _silenceTimeoutTicks, Positive(value).Ticks);
    }

    /// <summary>Largest response body accepted, in bytes; a longer one fails the request as a network error.</summary>
    public long MaxResponseBytes
    {
        get => Interlocked.Read(ref _maxResponseBytes);
        set => Interlocked.Exchange(ref _maxResponseBytes, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the cap must be positive"));
    }

    /// <summary>Largest image (width × height) a texture download decodes; a larger one is a failed download.</summary>
    public long MaxImagePixels
    {
        get => Interlocked.Read(ref _maxImagePixels);
        set => Interlocked.Exchange(ref _maxImagePixels, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the limit must be positive"));
    }

    /// <summary>
    /// False cuts all traffic ("network off"): every request then fails as a network error
    /// without touching the network.
    /// </summary>
    public bool NetworkEnabled
    {
        get => _networkEnabled;
        set => _networkEnabled = value;
    }

    /// <summary>
    /// The one folder whose files requests may read by path or file: address (the app's
    /// streaming assets); none: no local file is read. Set by the host.
    /// </summary>
    public string? LocalFileFolder
    {
        get => Volatile.Read(ref _localFileFolder);
        set => Volatile.Write(ref _localFileFolder, string.IsNullOrEmpty(value) ? null : value);
    }

    /// <summary>SHA-256 thumbprints (upper-case hexadecimal) of the certificates trusted besides the system store.</summary>
    public IReadOnlyCollection<string> PinnedThumbprints => Volatile.Read(ref _pins);

    /// <summary>
    /// Trusts the certificate with this SHA-256 thumbprint (hexadecimal, colons and spaces
    /// allowed) besides the system store: meant for the embedded local service's own
    /// self-signed certificate, whatever host name it is reached by.
    /// </summary>
    public void PinCertificate(string sha256Thumbprint)
    {
        var normalised = NormaliseThumbprint(sha256Thumbprint);
        ImmutableInterlocked.Update(ref _pins, static (pins, pin) => pins.Add(pin), normalised);
    }

    public void PinCertificate(X509Certificate certificate) => PinCertificate(ThumbprintOf(certificate));

    public bool IsPinned(X509Certificate certificate) => Volatile.Read(ref _pins).Contains(ThumbprintOf(certificate));

    /// <summary>
    /// The TLS trust decision: a certificate the system store validates for the host, or
    /// exactly one of the pinned certificates. Other parts that speak TLS (the video back
    /// end) use this too, so all traffic trusts the same certificates.
    /// </summary>
    public bool IsTrusted(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        return certificate is not null && IsPinned(certificate);
    }

    /// <summary>The latest certificate refused by <see cref="CheckCertificate"/>; null when none was.</summary>
    public CertificateRefusal? LastRefusal => Volatile.Read(ref _lastRefusal);

    /// <summary>
    /// The TLS check of every connection: <see cref="IsTrusted"/>, and for a refused
    /// certificate the reason (expired, wrong host, untrusted) in the system log and in
    /// <see cref="LastRefusal"/>. Runs on the connecting thread.
    /// </summary>
    public bool CheckCertificate(string host, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (IsTrusted(certificate, errors))
            return true;
        var refusal = CertificateRefusal.Describe(host, certificate, chain, errors);
        Volatile.Write(ref _lastRefusal, refusal);
        Engine.SystemLog.Warning("TLS: " + refusal);
        return false;
    }

    /// <summary>The SHA-256 thumbprint of <paramref name="certificate"/>, upper-case hexadecimal.</summary>
    public static string ThumbprintOf(X509Certificate certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return certificate.GetCertHashString(HashAlgorithmName.SHA256);
    }

    private static TimeSpan Positive(TimeSpan value) =>
        value > TimeSpan.Zero || value == System.Threading.Timeout.InfiniteTimeSpan
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the time-out must be positive");

    private static string NormaliseThumbprint(string thumbprint)
    {
        ArgumentNullException.ThrowIfNull(thumbprint);
        var hex = thumbprint.Replace(":", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        if (hex.Length != 64 || !hex.All(char.IsAsciiHexDigit))
            throw new ArgumentException($"a SHA-256 thumbprint has 64 hexadecimal digits, got \"{thumbprint}\"", nameof(thumbprint));
        return hex;
    }
}
