namespace Tamsi.Platform.Device;

/// <summary>
/// Decides which addresses may go to the system browser: absolute http and https addresses
/// with a host, nothing else. Addresses come from outside (page records, QR codes), and a
/// file:, javascript: or custom-scheme address would let a printed page open local files
/// or other programs.
/// </summary>
public static class UrlPolicy
{
    /// <summary>
    /// True with the parsed address when <paramref name="url"/> may be opened; otherwise false
    /// with the reason in <paramref name="refusal"/>.
    /// </summary>
    public static bool TryAccept(string? url, out Uri? accepted, out string refusal)
    {
        accepted = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            refusal = "the address is empty";
            return false;
        }

        // A rooted path parses as an absolute file: URI on Unix; the scheme test below catches it.
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            refusal = "it is not an absolute address";
            return false;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            refusal = $"only http and https addresses are opened, not {uri.Scheme}:";
            return false;
        }

        if (string.IsNullOrEmpty(uri.Host))
        {
            refusal = "the address names no host";
            return false;
        }

        accepted = uri;
        refusal = "";
        return true;
    }
}
