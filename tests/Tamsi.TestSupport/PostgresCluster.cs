using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Tamsi.TestSupport;

/// <summary>
/// A PostgreSQL server of its own for one test class or benchmark: a fresh cluster in a temp
/// folder, on a free loopback port, with a password login for the user "tamsi". The server
/// refuses to run as root, so as root the cluster belongs to, and runs as, the "postgres"
/// user. Tests run it without flushing to disk (<c>fsync=off</c>); a benchmark asks for a
/// durable one. Stopped and deleted on dispose.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string User = "tamsi";

    private readonly string _folder;
    private readonly string _bin;
    private readonly bool _asPostgresUser;

    private readonly bool _durable;

    private PostgresCluster(string folder, string bin, bool asPostgresUser, int port, string password, bool durable)
    {
        _durable = durable;
        _folder = folder;
        _bin = bin;
        _asPostgresUser = asPostgresUser;
        Port = port;
        Password = password;
    }

    public int Port { get; }

    public string Password { get; }

    /// <summary>Npgsql's connection string for the "postgres" database as "tamsi".</summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username={User};Password={Password};Database=postgres;Timeout=10";

    private string DataFolder => Path.Combine(_folder, "data");

    /// <summary>The folder of the newest installed server's programs, or null when none is installed.</summary>
    public static string? FindServerPrograms()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
            return null;
        return Directory.EnumerateDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var version) ? version : 0)
            .FirstOrDefault();
    }

    /// <summary>Starts a cluster; skips the test (fails it under CI) when no server is installed.</summary>
    /// <param name="durable">Flush every commit to disk, as a production server does.</param>
    public static PostgresCluster Start(bool durable = false)
    {
        var bin = FindServerPrograms();
        NativeRequirement.Require("PostgreSQL server (apt-get install postgresql)", bin is not null);
        var asPostgresUser = Environment.UserName == "root";
        var folder = Path.Combine(Path.GetTempPath(), "tamsi-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var cluster = new PostgresCluster(folder, bin!, asPostgresUser, FreePort(), password, durable);
        try
        {
            cluster.Initialise();
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    /// <summary>A new empty database of the cluster; its connection string.</summary>
    public string NewDatabase()
    {
        var name = "tamsi_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(ConnectionString))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The name is made here of letters and digits; a database name cannot be a parameter.
            command.CommandText = $"CREATE DATABASE {name}";
            command.ExecuteNonQuery();
        }

        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ToString();
    }

    public void Dispose()
    {
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
            Run("pg_ctl", "-D", DataFolder, "-m", "immediate", "-w", "stop");
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Initialise()
    {
        var passwordFile = Path.Combine(_folder, "password");
        File.WriteAllText(passwordFile, Password);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(passwordFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (_asPostgresUser)
            Run("/bin/chown", "-R", "postgres:postgres", _folder);
        Run("initdb", "-D", DataFolder, "-U", User, "--pwfile=" + passwordFile, "--auth=scram-sha-256", "-E", "UTF8", "--no-sync");
        File.Delete(passwordFile);
        Run("pg_ctl", "-D", DataFolder, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "30",
            "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c max_connections=60{(_durable ? "" : " -c fsync=off -c synchronous_commit=off")}", "start");
    }

    private void Run(string program, params string[] arguments)
    {
        var path = program.StartsWith('/') ? program : Path.Combine(_bin, program);
        var start = _asPostgresUser && program != "/bin/chown"
            ? new ProcessStartInfo("runuser", ["-u", "postgres", "--", path, .. arguments])
            : new ProcessStartInfo(path, arguments);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.WorkingDirectory = _folder;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within a minute");
        }

        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
