/*
 * Keeps usage reports in one SQLite table and reads them back as a full list or as counts. The
 * constructor makes the folder, file and table, which has to happen before any read because the
 * reading connections cannot create them. After that every call opens and disposes its own
 * connection, so calls share only the two connection strings, the path and the clock. Add stamps
 * the receive time as text; ReadAll and Summarise parse that text back.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tamsi.Service.Reports;

/// <summary>
/// Usage reports in a SQLite file: one row per report with its receive time (UTC), the raw
/// JSON as received and the fields the summary counts by. Every statement is parameterised.
/// </summary>
public sealed class ReportStore
{
    public const string FileName = "reports.sqlite";

    /// <summary>
    /// Used by the constructor's schema step and by Add; this mode creates the database file when
    /// it is missing.
    /// </summary>
    private readonly string _connectionString;
    /// <summary>
    /// Used by ReadAll and Summarise; SQLite refuses writes on it, and opening fails when the file
    /// does not exist.
    /// </summary>
    private readonly string _readOnlyConnectionString;
    private readonly TimeProvider _time;

    public ReportStore(string databasePath, TimeProvider time)
    {
        // Made absolute once, so a later change of the working directory cannot point the store at
        // another file.
        DatabasePath = Path.GetFullPath(databasePath);
        _time = time;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        _readOnlyConnectionString = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly }.ToString();
        // Has to come last, since it needs both the path and the writing connection string.
        CreateSchema();
    }

    public string DatabasePath { get; }

    /// <summary>The database file and the journal files SQLite keeps beside it.</summary>
    public static IReadOnlyList<string> FilesOf(string databasePath) =>
        [databasePath, databasePath + "-journal", databasePath + "-wal", databasePath + "-shm"];

    /// <summary>Stores one report and returns its row id.</summary>
    public long Add(UsageReport report)
    {
        using var connection = Open(_connectionString);
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO reports (received_at, event_name, event_data, app_id, platform, app_version,
                                 publication_id, page_number, content_type, content_id, raw_json)
            VALUES ($receivedAt, $eventName, $eventData, $appId, $platform, $appVersion,
                    $publicationId, $pageNumber, $contentType, $contentId, $rawJson)
            RETURNING id
            """;
        // The "O" form of a UTC time has a fixed width and always ends in +00:00, so text order
        // equals time order. MIN and MAX in Summarise depend on this; another format or a local
        // offset would break them.
        command.Parameters.AddWithValue("$receivedAt", _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$eventName", report.EventName);
        command.Parameters.AddWithValue("$eventData", report.EventData);
        command.Parameters.AddWithValue("$appId", report.AppId);
        command.Parameters.AddWithValue("$platform", report.Platform);
        command.Parameters.AddWithValue("$appVersion", report.AppVersion);
        // A parameter needs DBNull.Value to store NULL, as a plain null is not accepted. Plain
        // events have no content ids, and the NULL in content_id is what keeps them out of the
        // count by content.
        command.Parameters.AddWithValue("$publicationId", (object?)report.PublicationId ?? DBNull.Value);
        command.Parameters.AddWithValue("$pageNumber", (object?)report.PageNumber ?? DBNull.Value);
        command.Parameters.AddWithValue("$contentType", (object?)report.ContentType ?? DBNull.Value);
        command.Parameters.AddWithValue("$contentId", (object?)report.ContentId ?? DBNull.Value);
        command.Parameters.AddWithValue("$rawJson", report.RawJson);
        // RETURNING gives one row with one column, the new id. SQLite integers arrive boxed as
        // long, so the cast must be to long, not int.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Every stored report, oldest first.</summary>
    public IReadOnlyList<StoredReport> ReadAll()
    {
        using var connection = Open(_readOnlyConnectionString);
        using var command = connection.CreateCommand();
        // The reader below fetches by position, so a change in this column order must be matched
        // in the ordinals. Ids grow with each insert, which makes id order the order of storing.
        command.CommandText = """
            SELECT id, received_at, event_name, event_data, app_id, platform, app_version,
                   publication_id, page_number, content_type, content_id, raw_json
            FROM reports ORDER BY id
            """;
        using var reader = command.ExecuteReader();
        var reports = new List<StoredReport>();
        while (reader.Read())
        {
            // Positions 2 to 6 and 11 are NOT NULL columns and read directly; 7 to 10 may be NULL
            // and go through NullableInt.
            var report = new UsageReport(
                reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6),
                NullableInt(reader, 7), NullableInt(reader, 8), NullableInt(reader, 9), NullableInt(reader, 10),
                reader.GetString(11));
            reports.Add(new StoredReport(reader.GetInt64(0), ParseTime(reader.GetString(1)), report));
        }
        return reports;
    }

    /// <summary>Counts by event and by content item; reads only.</summary>
    public ReportSummary Summarise()
    {
        using var connection = Open(_readOnlyConnectionString);

        long total = 0, devices = 0;
        DateTimeOffset? first = null, last = null;
        using (var command = connection.CreateCommand())
        {
            // Aggregates without GROUP BY return exactly one row even for an empty table, so Read
            // needs no check. Three reports with app ids a, a and b give a total of 3 and 2
            // devices.
            command.CommandText = "SELECT COUNT(*), COUNT(DISTINCT app_id), MIN(received_at), MAX(received_at) FROM reports";
            using var reader = command.ExecuteReader();
            reader.Read();
            total = reader.GetInt64(0);
            devices = reader.GetInt64(1);
            // An empty table gives NULL for both MIN and MAX. As received_at is NOT NULL, testing
            // one covers the other, and both times stay null.
            if (!reader.IsDBNull(2))
            {
                first = ParseTime(reader.GetString(2));
                last = ParseTime(reader.GetString(3));
            }
        }

        var byEvent = new List<ReportSummary.EventCount>();
        using (var command = connection.CreateCommand())
        {
            // Largest count first; the name breaks ties, so equal counts keep a stable order
            // between calls.
            command.CommandText = "SELECT event_name, COUNT(*) AS n FROM reports GROUP BY event_name ORDER BY n DESC, event_name";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                byEvent.Add(new ReportSummary.EventCount(reader.GetString(0), reader.GetInt64(1)));
        }

        var byContent = new List<ReportSummary.ContentCount>();
        using (var command = connection.CreateCommand())
        {
            // The event name is part of the group, so one item can fill several rows: events A, A,
            // B on it give A with 2 and B with 1. ReportParser sets the four ids together or
            // leaves the content ids null, so for its reports the filter on content_id also
            // ensures the other three can be read as plain integers.
            command.CommandText = """
                SELECT publication_id, page_number, content_type, content_id, event_name, COUNT(*) AS n
                FROM reports WHERE content_id IS NOT NULL
                GROUP BY publication_id, page_number, content_type, content_id, event_name
                ORDER BY n DESC, publication_id, page_number, content_id
                """;
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                byContent.Add(new ReportSummary.ContentCount(
                    reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetString(4), reader.GetInt64(5)));
            }
        }
        return new ReportSummary(total, devices, first, last, byEvent, byContent);
    }

    private void CreateSchema()
    {
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        using var connection = Open(_connectionString);
        using var command = connection.CreateCommand();
        // WAL lets readers carry on while a report is being written, and the mode is stored in the
        // file, so later connections need not set it. IF NOT EXISTS keeps the rows across
        // restarts, but it also leaves an existing table as it is: a column added here does not
        // reach older files.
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
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the returned open connection and must dispose it.
    /// </summary>
    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// GetInt32 throws on NULL, hence the test first.
    /// </summary>
    private static int? NullableInt(SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetInt32(ordinal);

    /// <summary>
    /// Reads back what Add wrote. Both sides use the invariant culture, so the machine's regional
    /// settings do not matter, and the offset in the text keeps the result in UTC.
    /// </summary>
    private static DateTimeOffset ParseTime(string text) => DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
