using Tamsi.Platform.Engine;

namespace Tamsi.App.Publication;

/// <summary>
/// The addresses of the publication web service, those of the current engine. Built in, they
/// point at the publisher's production hosts. The host may replace them once per engine, at
/// start-up, before any request is made (the desktop's embedded service or the one named on
/// its command line, a test's loopback server); from then on they are read-only. Safe to
/// read from any thread that runs the engine's work.
/// <list type="bullet">
/// <item><see cref="BaseUrl"/>: HTTPS, path "/api/"; service paths are appended to it directly.</item>
/// <item><see cref="DemoPageURl"/>: the demo PDF, plain HTTP, path "/tamsi-demo.pdf", on a host other than the service's.</item>
/// <item><see cref="IconBaseURl"/>: content icons, HTTPS on the service's host, path "/assets/icons/".</item>
/// </list>
/// </summary>
public static class ServiceSettings
{
    public const string ProductionBaseUrl = "https://service.tamsi.dk/api/";
    public const string ProductionDemoPageUrl = "http://www.tamsi.dk/tamsi-demo.pdf";
    public const string ProductionIconBaseUrl = "https://service.tamsi.dk/assets/icons/";

    public const string BasePath = "/api/";
    public const string DemoPagePath = "/tamsi-demo.pdf";
    public const string IconPath = "/assets/icons/";

    private static readonly ServiceEndpoints s_builtIn = new(ProductionBaseUrl, ProductionDemoPageUrl, ProductionIconBaseUrl);

    /// <summary>Base URL of the publication service, ending in "/api/".</summary>
    public static string BaseUrl => Endpoints.BaseUrl;

    /// <summary>Address of the demo page, a PDF served over plain HTTP.</summary>
    public static string DemoPageURl => Endpoints.DemoPageUrl;

    /// <summary>Base address of the content icons, ending in "/assets/icons/".</summary>
    public static string IconBaseURl => Endpoints.IconBaseUrl;

    /// <summary>Whether the current engine's addresses replaced the built-in ones.</summary>
    public static bool IsConfigured => ConfiguredEndpoints.Current is not null;

    private static ServiceEndpoints Endpoints => ConfiguredEndpoints.Current ?? s_builtIn;

    /// <summary>
    /// Replaces the current engine's built-in addresses, once. Each must have its form (see the
    /// class); the icons must be on the same host and port as the service, the demo page on
    /// another host.
    /// </summary>
    /// <exception cref="ArgumentException">An address is not of its form.</exception>
    /// <exception cref="InvalidOperationException">The addresses were replaced before, or no engine is running.</exception>
    public static void Configure(string baseUrl, string demoPageUrl, string iconBaseUrl) =>
        Configure(Engine.Current, new ServiceEndpoints(baseUrl, demoPageUrl, iconBaseUrl));

    /// <summary>
    /// Replaces the built-in addresses, once, with the icons at "/assets/icons/" on the
    /// service's own host and port.
    /// </summary>
    public static void Configure(string baseUrl, string demoPageUrl) =>
        Configure(baseUrl, demoPageUrl, IconBaseFor(baseUrl));

    /// <summary>Replaces the built-in addresses of <paramref name="engine"/>, once (see <see cref="Configure(string, string, string)"/>).</summary>
    public static void Configure(Engine engine, ServiceEndpoints addresses)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        var endpoints = Validate(addresses.BaseUrl, addresses.DemoPageUrl, addresses.IconBaseUrl);
        var configured = ConfiguredEndpoints.Of(engine);
        lock (configured)
        {
            if (configured.Value is { } set)
                throw new InvalidOperationException($"the service addresses were already set to {set.BaseUrl}; they are set once, at start-up");
            configured.Value = endpoints;
        }
    }

    /// <summary>The icon base address that belongs to a service base URL.</summary>
    public static string IconBaseFor(string baseUrl)
    {
        var service = ParseAbsolute(baseUrl, nameof(baseUrl));
        return new Uri(service, IconPath).AbsoluteUri;
    }

    private static ServiceEndpoints Validate(string baseUrl, string demoPageUrl, string iconBaseUrl)
    {
        var service = ParseAbsolute(baseUrl, nameof(baseUrl));
        var demo = ParseAbsolute(demoPageUrl, nameof(demoPageUrl));
        var icons = ParseAbsolute(iconBaseUrl, nameof(iconBaseUrl));

        RequireForm(service, Uri.UriSchemeHttps, BasePath, nameof(baseUrl));
        RequireForm(demo, Uri.UriSchemeHttp, DemoPagePath, nameof(demoPageUrl));
        RequireForm(icons, Uri.UriSchemeHttps, IconPath, nameof(iconBaseUrl));
        if (!string.Equals(icons.Authority, service.Authority, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"the icons must be on the service's host {service.Authority}, not {icons.Authority}", nameof(iconBaseUrl));
        if (string.Equals(demo.Host, service.Host, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"the demo page must be on a host other than the service's ({service.Host})", nameof(demoPageUrl));

        return new ServiceEndpoints(service.AbsoluteUri, demo.AbsoluteUri, icons.AbsoluteUri);
    }

    private static Uri ParseAbsolute(string url, string parameter)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"\"{url}\" is not an absolute address", parameter);
        return uri;
    }

    private static void RequireForm(Uri uri, string scheme, string path, string parameter)
    {
        if (uri.Scheme != scheme)
            throw new ArgumentException($"\"{uri.OriginalString}\" must use {scheme}", parameter);
        if (uri.AbsolutePath != path)
            throw new ArgumentException($"\"{uri.OriginalString}\" must have the path \"{path}\"", parameter);
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new ArgumentException($"\"{uri.OriginalString}\" must have no query, fragment or user name", parameter);
    }
}
