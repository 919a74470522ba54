/*
 * Writes usage reports to a SQL table and reads them back, whole or as counts. Each public
 * operation opens its own connection through the derived class, runs its statements and disposes
 * the connection before returning, so no connection is held between calls. Add goes through
 * OpenForWriting, ReadAll and Summarise through OpenForReading. TimeValue and ReadTime must be
 * exact counterparts, since one writes the receive time that the other restores. The statements
 * expect the "reports" table to exist already; creating it is the derived class's task.
 */
using System.Data.Common;

namespace Tamsi.Service.Reports;

/// <summary>
/// The statements both report databases share: one table "reports" with the same columns,
/// the same insert and the same summary queries. Every statement is parameterised; the
/// databases differ only in their connections, their schema types and how a time is kept.
/// </summary>
public abstract class SqlReportStore : IReportStore
{
    private const string InsertStatement = """
        INSERT INTO reports (received_at, event_name, event_data, app_id, platform, app_version,
                             publication_id, page_number, content_type, content_id, raw_json)
        VALUES (@receivedAt, @eventName, @eventData, @appId, @platform, @appVersion,
                @publicationId, @pageNumber, @contentType, @contentId, @rawJson)
        RETURNING id
        """;

    private readonly TimeProvider _time;

    protected SqlReportStore(TimeProvider time)
    {
        _time = time;
    }

    public abstract string Description { get; }

    /// <summary>
    /// Stores one report and returns its new id. The receive time comes from the injected clock at
    /// the moment of the call, not from the report, so a test can control it.
    /// </summary>
    public long Add(UsageReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        using var connection = OpenForWriting();
        using var command = connection.CreateCommand();
        command.CommandText = InsertStatement;
        AddParameter(command, "@receivedAt", TimeValue(_time.GetUtcNow()));
        AddParameter(command, "@eventName", report.EventName);
        AddParameter(command, "@eventData", report.EventData);
        AddParameter(command, "@appId", report.AppId);
        AddParameter(command, "@platform", report.Platform);
        AddParameter(command, "@appVersion", report.AppVersion);
        AddParameter(command, "@publicationId", report.PublicationId);
        AddParameter(command, "@pageNumber", report.PageNumber);
        AddParameter(command, "@contentType", report.ContentType);
        AddParameter(command, "@contentId", report.ContentId);
        AddParameter(command, "@rawJson", report.RawJson);
        // ExecuteScalar returns the id as a boxed object; converting it, rather than casting,
        // accepts whichever integer type the database driver delivers.
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public IReadOnlyList<StoredReport> ReadAll()
    {
        using var connection = OpenForReading();
        using var command = connection.CreateCommand();
        // The column order is a contract with the ordinals used below: id is 0, received_at is 1,
        // raw_json is 11. A column inserted in the middle shifts each one after it.
        command.CommandText = """
            SELECT id, received_at, event_name, event_data, app_id, platform, app_version,
                   publication_id, page_number, content_type, content_id, raw_json
            FROM reports ORDER BY id
            """;
        using var reader = command.ExecuteReader();
        var reports = new List<StoredReport>();
        while (reader.Read())
        {
            // The text columns are read without a null check and so must never hold NULL; only
            // ordinals 7 to 10, the page and item numbers, may be missing.
            var report = new UsageReport(
                reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6),
                NullableInt(reader, 7), NullableInt(reader, 8), NullableInt(reader, 9), NullableInt(reader, 10),
                reader.GetString(11));
            reports.Add(new StoredReport(reader.GetInt64(0), ReadTime(reader, 1), report));
        }

        return reports;
    }

    /// <summary>
    /// Runs three queries in turn on one connection. Each block disposes its reader and command
    /// before the next begins, because some drivers allow only one open reader per connection.
    /// </summary>
    public ReportSummary Summarise()
    {
        using var connection = OpenForReading();

        long total, devices;
        DateTimeOffset? first = null, last = null;
        using (var command = connection.CreateCommand())
        {
            // A device is a distinct app_id: three reports from ids A, A and B give a total of 3
            // and 2 devices.
            command.CommandText = "SELECT COUNT(*), COUNT(DISTINCT app_id), MIN(received_at), MAX(received_at) FROM reports";
            using var reader = command.ExecuteReader();
            // An aggregate without GROUP BY yields exactly one row, even for an empty table, so
            // the result of Read needs no check.
            reader.Read();
            total = reader.GetInt64(0);
            devices = reader.GetInt64(1);
            // On an empty table the counts are 0 and MIN and MAX are NULL. The two are NULL
            // together, so testing one covers both, and first and last stay null.
            if (!reader.IsDBNull(2))
            {
                first = ReadTime(reader, 2);
                last = ReadTime(reader, 3);
            }
        }

        var byEvent = new List<ReportSummary.EventCount>();
        using (var command = connection.CreateCommand())
        {
            // The name as second sort key keeps events with equal counts in a stable order.
            command.CommandText = "SELECT event_name, COUNT(*) AS n FROM reports GROUP BY event_name ORDER BY n DESC, event_name";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                byEvent.Add(new ReportSummary.EventCount(reader.GetString(0), reader.GetInt64(1)));
        }

        var byContent = new List<ReportSummary.ContentCount>();
        using (var command = connection.CreateCommand())
        {
            // General events have no content_id and are left out, so these counts can add up to
            // less than the total. The other three numbers are read without a null check, so a row
            // with a content_id must have them too.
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

    /// <summary>An open connection that may write.</summary>
    protected abstract DbConnection OpenForWriting();

    /// <summary>An open connection for the read-only statements.</summary>
    protected abstract DbConnection OpenForReading();

    /// <summary>The receive time as the database keeps it.</summary>
    protected abstract object TimeValue(DateTimeOffset utcNow);

    /// <summary>A receive time read back.</summary>
    protected abstract DateTimeOffset ReadTime(DbDataReader reader, int ordinal);

    /// <summary>
    /// ADO.NET expects DBNull.Value for SQL NULL, not a C# null. An absent int? boxes to null and
    /// is caught here as well, so a report without ContentId is stored with NULL, which the
    /// summary's filter relies on.
    /// </summary>
    private static void AddParameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// GetInt32 cannot return null for a NULL column, so the column is tested first.
    /// </summary>
    private static int? NullableInt(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetInt32(ordinal);
}
