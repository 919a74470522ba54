using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tamsi.TestSupport;

/// <summary>
/// The Kestrel set-up every loopback test server shares: a slim web application with logging
/// off, each listener on 127.0.0.1 at a port the system picks, so parallel tests never collide.
/// </summary>
public static class LoopbackKestrel
{
    /// <summary>
    /// An application with one listener per configuration, in order; one plain HTTP listener
    /// when none is given. Map the endpoints, then <see cref="StartAsync"/>.
    /// </summary>
    public static WebApplication Build(params Action<ListenOptions>[] listeners)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            if (listeners.Length == 0)
                kestrel.Listen(IPAddress.Loopback, 0);
            foreach (var listen in listeners)
                kestrel.Listen(IPAddress.Loopback, 0, listen);
        });
        return builder.Build();
    }

    /// <summary>A listener that serves HTTPS with this certificate (see <see cref="LoopbackCertificate"/>).</summary>
    public static Action<ListenOptions> Https(X509Certificate2 certificate) => listen => listen.UseHttps(certificate);

    /// <summary>Starts the application and returns its addresses, "scheme://127.0.0.1:port" per listener.</summary>
    public static async Task<IReadOnlyCollection<string>> StartAsync(WebApplication app)
    {
        await app.StartAsync();
        return app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.ToArray();
    }
}
