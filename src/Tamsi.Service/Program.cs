using System.CommandLine;
using System.Data.Common;
using System.Net;
using System.Runtime.InteropServices;
using Tamsi.Service.Checking;

namespace Tamsi.Service;

/// <summary>
/// Standalone publication service:
/// <c>dotnet run --project src/Tamsi.Service -- --port N --data-dir DIR --content DIR</c>;
/// <c>check DIR</c> checks a content folder instead.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "HTTPS port of the service (0 picks a free one)", DefaultValueFactory = _ => 0 };
        var demoPort = new Option<int>("--demo-port") { Description = "Plain-HTTP port of the demo page host (0 picks a free one)", DefaultValueFactory = _ => 0 };
        var dataDir = new Option<DirectoryInfo>("--data-dir")
        {
            Description = "Folder for the certificate and the report database",
            DefaultValueFactory = _ => new DirectoryInfo(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tamsi", "service")),
        };
        var content = new Option<DirectoryInfo>("--content")
        {
            Description = "Publication content folder to serve (default: the sample publication)",
            DefaultValueFactory = _ => new DirectoryInfo(PublicationServerOptions.SampleContentFolder),
        };
        var database = new Option<string?>("--database")
        {
            Description = "PostgreSQL connection string for the usage reports, e.g. \"Host=db;Database=tamsi;Username=tamsi;Password=...\" (default: reports.sqlite under --data-dir)",
        };
        var listen = new Option<string>("--listen") { Description = "Address to listen on", DefaultValueFactory = _ => "127.0.0.1" };

        var command = new RootCommand("Tamsi publication service") { port, demoPort, dataDir, content, database, listen };
        command.Subcommands.Add(CheckCommand.Build());
        command.SetAction(async (result, cancellationToken) =>
        {
            if (!IPAddress.TryParse(result.GetValue(listen), out var address))
            {
                await Console.Error.WriteLineAsync("--listen needs an IP address");
                return 2;
            }
            var options = new PublicationServerOptions
            {
                Port = result.GetValue(port),
                DemoPort = result.GetValue(demoPort),
                DataFolder = result.GetValue(dataDir)!.FullName,
                ContentFolder = result.GetValue(content)!.FullName,
                Database = result.GetValue(database),
                ListenAddress = address,
                RefuseQueriesUntilReady = true,
                ConfigureLogging = logging => logging
                    .AddSimpleConsole(console => console.SingleLine = true)
                    .SetMinimumLevel(LogLevel.Information)
                    .AddFilter("Microsoft", LogLevel.Warning),
            };

            // Stop cleanly on Ctrl+C and on SIGTERM/SIGQUIT from a service manager.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOn(stop));
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOn(stop));
            using var onQuit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, StopOn(stop));

            RunningPublicationServer server;
            try
            {
                server = await PublicationServer.StartAsync(options, stop.Token);
            }
            catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException or ArgumentException or DbException)
            {
                await Console.Error.WriteLineAsync("Cannot start: " + e.Message);
                return 1;
            }
            await using var running = server;
            Console.WriteLine($"Base URL:       {server.BaseUrl}");
            Console.WriteLine($"Icon base URL:  {server.IconBaseUrl}");
            Console.WriteLine($"Demo page URL:  {server.DemoPageUrl}");
            Console.WriteLine($"Certificate:    SHA-256 {server.CertificateThumbprint}");
            Console.WriteLine($"Certificate file: {server.CertificatePemPath}");
            Console.WriteLine($"Content folder: {server.ContentFolder}");
            Console.WriteLine($"Reports:        {server.Reports.Description}");
            Console.WriteLine("Press Ctrl+C to stop.");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return await command.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
    }

    private static Action<PosixSignalContext> StopOn(CancellationTokenSource stop) => context =>
    {
        context.Cancel = true;
        stop.Cancel();
    };
}
