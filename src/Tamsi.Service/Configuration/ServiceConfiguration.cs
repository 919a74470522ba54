using Npgsql;

namespace Tamsi.Service.Configuration;

/// <summary>
/// The standalone service's configuration besides its command line: a JSON settings file and
/// environment variables prefixed <see cref="EnvironmentPrefix"/>, read by the standard .NET
/// configuration (the environment over the file).
/// </summary>
public static class ServiceConfiguration
{
    public const string EnvironmentPrefix = "TAMSI_";

    public const string DefaultSettingsFile = "tamsi-service.json";

    /// <summary>The file given (which must exist), or tamsi-service.json in the working folder when present, then the environment.</summary>
    /// <exception cref="FileNotFoundException">The settings file given does not exist.</exception>
    /// <exception cref="InvalidDataException">The settings file is not valid JSON.</exception>
    public static IConfiguration Load(string? settingsFile)
    {
        if (settingsFile is not null && !File.Exists(settingsFile))
            throw new FileNotFoundException($"settings file not found: {settingsFile}");
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.GetFullPath(settingsFile ?? DefaultSettingsFile), optional: settingsFile is null, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix);
        return builder.Build();
    }

    /// <summary>Whether a PostgreSQL connection string carries a password.</summary>
    public static bool HasPassword(string? connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
            return false;
        try
        {
            return !string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(connectionString).Password);
        }
        catch (ArgumentException)
        {
            // Not readable as a connection string: the store will say so; the text may still hold a password.
            return connectionString.Contains("password", StringComparison.OrdinalIgnoreCase);
        }
    }
}
