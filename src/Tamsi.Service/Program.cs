/*
 * Turns command line and configuration into one set of server options, runs the server until it is
 * told to stop, and reports the outcome as an exit code. Main declares the options and hands the
 * work to the root command's action, which loads the configuration first because the merging of
 * values depends on it. Values are checked before the server starts, so a bad one leaves no port
 * open. From then on a single cancellation source connects the signal handlers, the start-up and
 * the final wait.
 */
using System.CommandLine;
using System.Globalization;
using System.Data.Common;
using System.Net;
using System.Runtime.InteropServices;
using Tamsi.Service.Checking;
using Tamsi.Service.Configuration;

namespace Tamsi.Service;

/// <summary>
/// Standalone publication service:
/// <c>dotnet run --project src/Tamsi.Service -- --port N --data-dir DIR --content DIR</c>;
/// <c>check DIR</c> checks a content folder instead. Every setting may also come from the
/// standard configuration: a JSON settings file (<c>--settings FILE</c>, or tamsi-service.json
/// in the working folder when present) and environment variables prefixed TAMSI_ (TAMSI_Port,
/// TAMSI_Database, TAMSI_SummaryToken, …); the command line wins over both, the environment over
/// the file. Secrets (the database password, the summary token) belong in the environment or
/// the file: the command line is visible to every user of the machine.
/// </summary>
public static class Program
{
    /// <summary>
    /// The action returns 0 after a requested stop, 1 when the server cannot start and 2 when a
    /// setting is refused, so a calling script can tell a wrong setting from a failed start.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // A default from a factory still produces a parse result, but one marked Implicit. Setting
        // relies on that mark to let the configuration override a default yet not a typed value,
        // even when the two are equal.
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
        var settings = new Option<FileInfo?>("--settings") { Description = "JSON settings file (default: tamsi-service.json in the working folder, when present)" };

        var command = new RootCommand("Tamsi publication service") { port, demoPort, dataDir, content, database, listen, settings };
        command.Subcommands.Add(CheckCommand.Build());
        command.SetAction(async (result, cancellationToken) =>
        {
            IConfiguration configuration;
            try
            {
                configuration = ServiceConfiguration.Load(result.GetValue(settings)?.FullName);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or FormatException)
            {
                await Console.Error.WriteLineAsync("Cannot read the settings: " + e.Message);
                return 2;
            }

            // A value on the command line wins; otherwise the configuration's, otherwise the option's default.
            string? Setting<T>(Option<T> option, string key) => result.GetResult(option) is { Implicit: false } ? null : configuration[key];
            // Only a typed value is checked. A connection string from the configuration may hold a
            // password, since it never shows in the process list.
            if (result.GetResult(database) is { Implicit: false } && ServiceConfiguration.HasPassword(result.GetValue(database)))
            {
                await Console.Error.WriteLineAsync("--database must not carry the password (every user of the machine can read a command line): "
                    + "give it in TAMSI_Database, the settings file, PGPASSWORD or a PostgreSQL password file");
                return 2;
            }

            int portValue, demoPortValue;
            try
            {
                // With Port set to 5001 in the configuration and no --port, Setting returns "5001"
                // and the result is 5001. With --port 6000 it returns null, so 6000 is used and
                // the configured text is not even parsed.
                portValue = Setting(port, "Port") is { } p ? int.Parse(p, CultureInfo.InvariantCulture) : result.GetValue(port);
                demoPortValue = Setting(demoPort, "DemoPort") is { } d ? int.Parse(d, CultureInfo.InvariantCulture) : result.GetValue(demoPort);
            }
            catch (FormatException)
            {
                await Console.Error.WriteLineAsync("Port and DemoPort must be whole numbers");
                return 2;
            }

            if (!IPAddress.TryParse(Setting(listen, "Listen") ?? result.GetValue(listen), out var address))
            {
                await Console.Error.WriteLineAsync("--listen needs an IP address");
                return 2;
            }
            // Relative folders resolve against the working folder, also when they come from a
            // settings file kept elsewhere. The summary token has no option and is read from the
            // configuration alone; without it the summary endpoints answer 403.
            var options = new PublicationServerOptions
            {
                Port = portValue,
                DemoPort = demoPortValue,
                DataFolder = Path.GetFullPath(Setting(dataDir, "DataDir") ?? result.GetValue(dataDir)!.FullName),
                ContentFolder = Path.GetFullPath(Setting(content, "Content") ?? result.GetValue(content)!.FullName),
                Database = Setting(database, "Database") ?? result.GetValue(database),
                SummaryToken = configuration["SummaryToken"],
                ListenAddress = address,
                RefuseQueriesUntilReady = true,
                ConfigureLogging = logging => logging
                    .AddSimpleConsole(console => console.SingleLine = true)
                    .SetMinimumLevel(LogLevel.Information)
                    .AddFilter("Microsoft", LogLevel.Warning),
            };

            // Stop cleanly on Ctrl+C and on SIGTERM/SIGQUIT from a service manager.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            // Disposal runs in reverse order of declaration: first the server, then these
            // registrations, then the source they cancel. A second Ctrl+C during shutdown is
            // therefore still caught and does not cut the shutdown short.
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOn(stop));
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOn(stop));
            using var onQuit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, StopOn(stop));

            RunningPublicationServer server;
            try
            {
                // StartAsync releases what it opened when it fails, so nothing is left to dispose
                // here. A port already in use arrives as an IOException.
                server = await PublicationServer.StartAsync(options, stop.Token);
            }
            catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException or ArgumentException or DbException)
            {
                await Console.Error.WriteLineAsync("Cannot start: " + e.Message);
                return 1;
            }
            await using var running = server;
            // StartAsync returns once both hosts listen and takes the ports from them, so a
            // requested port 0 is reported as the one actually bound.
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
                // The delay has no end of its own; cancellation is the normal way out, which is
                // why the exception is swallowed and 0 returned.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        // A null timeout keeps System.CommandLine from installing its own termination handling,
        // which would end the process if the action outlasted the limit. The registrations above
        // are then in sole charge, and shutdown may take as long as it needs.
        return await command.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
    }

    private static Action<PosixSignalContext> StopOn(CancellationTokenSource stop) => context =>
    {
        // Without this the runtime would carry on with the signal's default action and end the
        // process before the server is disposed.
        context.Cancel = true;
        stop.Cancel();
    };
}
