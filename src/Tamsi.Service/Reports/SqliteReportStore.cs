/*
 * Supplies the SQLite side of the report store: connections, the text form of times and the
 * tables, for the inherited SqlReportStore code to use. The constructor fixes the path, derives
 * one connection string for writing and one for reading, then creates the schema, so the file and
 * tables exist before a read-only connection is opened. Opened connections belong to the caller,
 * which disposes them.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tamsi.Service.Reports;

/// <summary>
/// Usage reports in a SQLite file under the service's data folder, the default: one row per
/// report with its receive time (UTC, ISO 8601 text), the raw JSON as received and the fields
/// the summary counts by.
/// </summary>
public sealed class SqliteReportStore : SqlReportStore
{
    public const string FileName = "reports.sqlite";

    private readonly string _connectionString;
    private readonly string _readOnlyConnectionString;

    public SqliteReportStore(string databasePath, TimeProvider time)
        : base(time)
    {
        // Made absolute first, because both connection strings and CreateSchema use it; a later
        // change of working directory then cannot point them at another file.
        DatabasePath = Path.GetFullPath(databasePath);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        _readOnlyConnectionString = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly }.ToString();
        CreateSchema();
    }

    public string DatabasePath { get; }

    public override string Description => DatabasePath;

    /// <summary>The database file and the journal files SQLite keeps beside it.</summary>
    public static IReadOnlyList<string> FilesOf(string databasePath) =>
        [databasePath, databasePath + "-journal", databasePath + "-wal", databasePath + "-shm"];

    protected override DbConnection OpenForWriting() => Open(_connectionString);

    protected override DbConnection OpenForReading() => Open(_readOnlyConnectionString);

    /// <summary>
    /// UTC values in the "O" format have a fixed width, so their text sorts in time order, and
    /// ReadTime gets the same instant back.
    /// </summary>
    protected override object TimeValue(DateTimeOffset utcNow) => utcNow.ToString("O", CultureInfo.InvariantCulture);

    protected override DateTimeOffset ReadTime(DbDataReader reader, int ordinal) =>
        DateTimeOffset.Parse(reader.GetString(ordinal), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    private void CreateSchema()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        using var connection = Open(_connectionString);
        using var command = connection.CreateCommand();
        // WAL mode stays set in the file and lets readers work while a writer is active. IF NOT
        // EXISTS keeps existing rows on restart, but a column changed here does not reach a table
        // already made. The substr expression cuts a time to its hour:
        // 2024-05-01T13:45:10.0000000+00:00 keeps 13 characters and becomes 2024-05-01T13:00:00Z.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS reports (
                id             INTEGER PRIMARY KEY AUTOINCREMENT,
                received_at    TEXT    NOT NULL,
                event_name     TEXT    NOT NULL,
                event_data     TEXT    NOT NULL,
                app_id         TEXT    NOT NULL,
                platform       TEXT    NOT NULL,
                app_version    TEXT    NOT NULL,
                publication_id INTEGER,
                page_number    INTEGER,
                content_type   INTEGER,
                content_id     INTEGER,
                raw_json       TEXT    NOT NULL
            );
            CREATE TABLE IF NOT EXISTS page_sightings (
                id             INTEGER PRIMARY KEY AUTOINCREMENT,
                received_at    TEXT    NOT NULL,
                publication_id INTEGER NOT NULL,
                page_number    INTEGER NOT NULL,
                app_id         TEXT    NOT NULL
            );
            """ + RollUpSchema("{0}") + SightingRollUpSchema("substr({0}, 1, 13) || ':00:00Z'");
        command.ExecuteNonQuery();
    }

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }
}
