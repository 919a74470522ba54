/*
 * Runs one publication service for a whole test class and lets its tests inspect the reports that
 * were stored. xUnit awaits InitializeAsync before the first test and DisposeAsync after the last,
 * so Server is usable only between the two. Report rows come from the database file and not
 * through the service, which shows what was really written.
 */
using Microsoft.Data.Sqlite;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Publication;

/// <summary>
/// The real local publication service on a free loopback port, serving the sample
/// publication, with its certificate and report database in a temp data folder.
/// </summary>
public sealed class LocalServiceFixture : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private RunningPublicationServer? _server;

    /// <summary>
    /// Throws when read before InitializeAsync has completed, so a wrong order of use shows up here
    /// and not as a null reference later.
    /// </summary>
    public RunningPublicationServer Server => _server ?? throw new InvalidOperationException("the service has not started");

    public async Task InitializeAsync() =>
        _server = await PublicationServer.StartAsync(new PublicationServerOptions { DataFolder = _data.Path });

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        // Pooled SQLite connections keep the database file open after they are closed, and an open
        // file cannot be deleted on Windows. The pools are therefore emptied after the server
        // stops and before the folder is disposed.
        SqliteConnection.ClearAllPools();
        _data.Dispose();
    }

    /// <summary>The rows of the report table, oldest first, read straight from the SQLite file.</summary>
    public IReadOnlyList<ReportRow> ReadReportRows()
    {
        // Read-only mode neither creates nor alters the database, and without pooling the file is
        // released as soon as the connection is disposed.
        var connectionString = new SqliteConnectionStringBuilder { DataSource = Server.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT event_name, event_data, app_id, platform, app_version,
                   publication_id, page_number, content_type, content_id, raw_json
            FROM reports ORDER BY id
            """;
        using var reader = command.ExecuteReader();
        var rows = new List<ReportRow>();
        while (reader.Read())
        {
            // The column numbers follow the SELECT list above, so the two must change together.
            rows.Add(new ReportRow(
                reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                NullableInt(reader, 5), NullableInt(reader, 6), NullableInt(reader, 7), NullableInt(reader, 8), reader.GetString(9)));
        }

        return rows;
    }

    private static int? NullableInt(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetInt32(column);
}
