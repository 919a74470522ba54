using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OpenTelemetry.Metrics;
using Tamsi.Service.Configuration;
using Tamsi.Service.Content;
using Tamsi.Service.Endpoints;
using Tamsi.Service.Operations;
using Tamsi.Service.Recognition;
using Tamsi.Service.Reports;
using Tamsi.Service.Security;

namespace Tamsi.Service;

/// <summary>
/// Starts the publication service: the HTTPS API with media and icons on the listen address
/// (127.0.0.1 by default), and the plain-HTTP demo page host reached as "localhost".
/// Used in-process by the desktop program and by tests, and by the standalone command.
/// </summary>
public static class PublicationServer
{
    public const string DemoHostName = "localhost";

    /// <summary>Where Prometheus scrapes the service's metrics.</summary>
    public const string MetricsPath = "/metrics";

    public static async Task<RunningPublicationServer> StartAsync(PublicationServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataFolder = Path.GetFullPath(options.DataFolder);
        Directory.CreateDirectory(dataFolder);
        var certificate = ServiceCertificate.LoadOrCreate(dataFolder, options.TimeProvider);
        var reports = OpenReportStore(options, dataFolder);
        ContentFolder content;
        try
        {
            // The service's own secrets are never served, even from a data folder inside the content.
            IReadOnlyList<string> databaseFiles = reports is SqliteReportStore sqlite ? SqliteReportStore.FilesOf(sqlite.DatabasePath) : [];
            content = new ContentFolder(options.ContentFolder, [ServiceCertificate.FolderPath(dataFolder), .. databaseFiles]);
        }
        catch
        {
            (reports as IDisposable)?.Dispose();
            certificate.Dispose();
            throw;
        }

        var service = BuildServiceApp(options, content, reports, certificate);
        var demo = BuildDemoApp(options, content);
        try
        {
            await service.StartAsync(cancellationToken);
            await demo.StartAsync(cancellationToken);
        }
        catch
        {
            await service.DisposeAsync();
            await demo.DisposeAsync();
            certificate.Dispose();
            (reports as IDisposable)?.Dispose();
            throw;
        }

        return new RunningPublicationServer(
            service, demo, certificate, content.Root, reports, ServiceCertificate.PemPath(dataFolder),
            UrlHost(options.ListenAddress), BoundPort(service), BoundPort(demo));
    }

    // SQLite under the data folder unless a PostgreSQL connection string is given.
    private static IReportStore OpenReportStore(PublicationServerOptions options, string dataFolder) =>
        string.IsNullOrWhiteSpace(options.Database)
            ? new SqliteReportStore(Path.Combine(dataFolder, SqliteReportStore.FileName), options.TimeProvider)
            : new PostgresReportStore(options.Database, options.TimeProvider);

    // The host name the reported URLs use: the listen address, or loopback when listening on all.
    private static string UrlHost(IPAddress listenAddress)
    {
        if (listenAddress.Equals(IPAddress.Any) || listenAddress.Equals(IPAddress.IPv6Any))
            return IPAddress.Loopback.ToString();
        return listenAddress.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{listenAddress}]" : listenAddress.ToString();
    }

    private static WebApplication BuildServiceApp(PublicationServerOptions options, ContentFolder content, IReportStore reports, X509Certificate2 certificate)
    {
        var builder = CreateBuilder(options);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Listen(options.ListenAddress, options.Sockets?.ServicePort ?? options.Port, listen => listen.UseHttps(certificate));
        });
        if (options.Sockets is { } sockets)
            builder.WebHost.UseSockets(transport => transport.CreateBoundListenSocket = _ => sockets.Service);
        builder.Services.AddSingleton(content);
        builder.Services.AddSingleton(reports);
        builder.Services.AddSingleton(new PageRecordStore(content));
        builder.Services.AddSingleton(new CloudTargetDatabase(content));
        builder.Services.AddSingleton(options);
        // Made by the container, which disposes it (its database connections) with the service.
        builder.Services.AddSingleton(_ => PageFeatureStore.For(options));
        builder.Services.AddSingleton<PageTargetIndex>();
        builder.Services.AddSingleton<ServiceMetrics>();
        builder.Services.AddMetrics();
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ServiceMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());

        var app = builder.Build();
        app.UseRequestLog();
        app.Use(AnswerFailuresAsJson);
        app.MapPrometheusScrapingEndpoint(MetricsPath);
        app.MapPageEndpoints();
        app.MapReportEndpoints();
        app.MapCloudEndpoints();
        app.MapCloudPictureEndpoints();
        app.MapHealthEndpoints();
        app.Services.GetRequiredService<PageTargetIndex>().Start();
        // Made now, so the index's gauges are served from the first scrape.
        app.Services.GetRequiredService<ServiceMetrics>();
        app.MapMediaEndpoints();
        app.MapFallback("{**path}", () => ErrorBody.NotFound());
        return app;
    }

    private static WebApplication BuildDemoApp(PublicationServerOptions options, ContentFolder content)
    {
        var builder = CreateBuilder(options);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            // The demo host is reached by the name "localhost", which resolves to loopback.
            kestrel.Listen(IPAddress.Loopback, options.Sockets?.DemoPort ?? options.DemoPort);
        });
        if (options.Sockets is { } sockets)
            builder.WebHost.UseSockets(transport => transport.CreateBoundListenSocket = _ => sockets.Demo);
        builder.Services.AddSingleton(content);

        var app = builder.Build();
        app.Use(AnswerFailuresAsJson);
        app.MapDemoHostEndpoints();
        app.MapFallback("{**path}", () => ErrorBody.NotFound());
        return app;
    }

    private static WebApplicationBuilder CreateBuilder(PublicationServerOptions options)
    {
        // An empty builder: no configuration files or environment variables can add endpoints.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(PublicationServer).Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        return builder;
    }

    // A failure inside a handler becomes a 500 with a quoted message instead of a dropped connection.
    private static async Task AnswerFailuresAsJson(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(PublicationServer))
                .LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path);
            context.Response.Clear();
            await ErrorBody.Create(StatusCodes.Status500InternalServerError, "The service failed to answer").ExecuteAsync(context);
        }
    }

    private static int BoundPort(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address).Port;
    }
}
