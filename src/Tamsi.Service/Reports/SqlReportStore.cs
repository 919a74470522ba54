/*
 * Writes usage reports and page sightings to the database and keeps the counts taken from them in
 * step. Add stores the report row, then raises the event, total, content item and device counts,
 * and AddSighting stores the sighting and raises its hour's count, each inside one transaction, so
 * a stored row and its counts appear together or not at all. Summarise and SightingsOf read only
 * the count tables, while ReadAll reads the report rows. A subclass supplies the connections and
 * the time conversion, and must have run the schema texts before the other methods are called.
 */
using System.Data.Common;

namespace Tamsi.Service.Reports;

/// <summary>
/// The statements both report databases share: one table "reports" with the same columns, and
/// a roll-up kept up to date by every insert in the same transaction (counts by event, by
/// content item, the devices seen and the totals), so the summary reads a few small tables
/// instead of counting every row. Every statement is parameterised; the databases differ only
/// in their connections, their schema types and how a time is kept.
/// </summary>
public abstract class SqlReportStore : IReportStore
{
    /// <summary>
    /// RETURNING id makes the insert yield the new row's key as a single value, which Insert reads
    /// with ExecuteScalar, so no second query is needed. The parameter names must stay the same as
    /// those Insert adds.
    /// </summary>
    private const string InsertStatement = """
        INSERT INTO reports (received_at, event_name, event_data, app_id, platform, app_version,
                             publication_id, page_number, content_type, content_id, raw_json)
        VALUES (@receivedAt, @eventName, @eventData, @appId, @platform, @appVersion,
                @publicationId, @pageNumber, @contentType, @contentId, @rawJson)
        RETURNING id
        """;

    /// <summary>
    /// The roll-up tables, their indexes, and a one-time fill from the reports already stored;
    /// <paramref name="timeAsText"/> turns a receive time expression (with "{0}") into <see cref="TimeText"/>'s form.
    /// </summary>
    protected static string RollUpSchema(string timeAsText) => """
        CREATE TABLE IF NOT EXISTS report_event_counts (
            event_name TEXT NOT NULL PRIMARY KEY,
            n          BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS report_content_counts (
            publication_id INTEGER NOT NULL,
            page_number    INTEGER NOT NULL,
            content_type   INTEGER NOT NULL,
            content_id     INTEGER NOT NULL,
            event_name     TEXT    NOT NULL,
            n              BIGINT  NOT NULL,
            PRIMARY KEY (publication_id, page_number, content_type, content_id, event_name)
        );
        CREATE TABLE IF NOT EXISTS report_devices (
            app_id TEXT NOT NULL PRIMARY KEY
        );
        CREATE TABLE IF NOT EXISTS report_totals (
            one            INTEGER NOT NULL PRIMARY KEY CHECK (one = 1),
            total          BIGINT  NOT NULL,
            devices        BIGINT  NOT NULL,
            first_received TEXT,
            last_received  TEXT
        );
        CREATE INDEX IF NOT EXISTS reports_received_at ON reports (received_at);
        CREATE INDEX IF NOT EXISTS reports_event_name ON reports (event_name);
        INSERT INTO report_event_counts (event_name, n)
            SELECT event_name, COUNT(*) FROM reports WHERE NOT EXISTS (SELECT 1 FROM report_totals) GROUP BY event_name;
        INSERT INTO report_content_counts (publication_id, page_number, content_type, content_id, event_name, n)
            SELECT publication_id, page_number, content_type, content_id, event_name, COUNT(*) FROM reports
            WHERE content_id IS NOT NULL AND NOT EXISTS (SELECT 1 FROM report_totals)
            GROUP BY publication_id, page_number, content_type, content_id, event_name;
        INSERT INTO report_devices (app_id)
            SELECT DISTINCT app_id FROM reports WHERE NOT EXISTS (SELECT 1 FROM report_totals);
        INSERT INTO report_totals (one, total, devices, first_received, last_received)
            SELECT 1, counted.total, counted.devices, counted.first_received, counted.last_received
            FROM (SELECT COUNT(*) AS total, (SELECT COUNT(*) FROM report_devices) AS devices, {MIN} AS first_received, {MAX} AS last_received FROM reports) counted
            WHERE NOT EXISTS (SELECT 1 FROM report_totals);
        """.Replace("{MIN}", string.Format(System.Globalization.CultureInfo.InvariantCulture, timeAsText, "MIN(received_at)"), StringComparison.Ordinal)
        .Replace("{MAX}", string.Format(System.Globalization.CultureInfo.InvariantCulture, timeAsText, "MAX(received_at)"), StringComparison.Ordinal);

    /// <summary>
    /// The sightings' roll-up by page and hour, and a one-time fill from the sightings stored
    /// before it existed (an empty roll-up beside stored sightings can only mean that, since
    /// every sighting counts itself in its own transaction); <paramref name="hourOf"/> turns a
    /// receive time expression (with "{0}") into <see cref="HourText"/>'s form.
    /// </summary>
    protected static string SightingRollUpSchema(string hourOf) => """
        CREATE INDEX IF NOT EXISTS page_sightings_page ON page_sightings (publication_id, page_number, received_at);
        CREATE TABLE IF NOT EXISTS page_sighting_hours (
            publication_id INTEGER NOT NULL,
            page_number    INTEGER NOT NULL,
            hour_start     TEXT    NOT NULL,
            n              BIGINT  NOT NULL,
            PRIMARY KEY (publication_id, page_number, hour_start)
        );
        INSERT INTO page_sighting_hours (publication_id, page_number, hour_start, n)
            SELECT publication_id, page_number, {HOUR}, COUNT(*) FROM page_sightings
            WHERE NOT EXISTS (SELECT 1 FROM page_sighting_hours)
            GROUP BY publication_id, page_number, {HOUR};
        """.Replace("{HOUR}", string.Format(System.Globalization.CultureInfo.InvariantCulture, hourOf, "received_at"), StringComparison.Ordinal);

    /// <summary>
    /// Two statements run as one command and share its parameters, so the sighting row and its
    /// hour's count are always written as a pair. The first sighting of a page in an hour inserts a
    /// row with n = 1; the third finds n = 2 under the same page and hour and makes it 3. The n on
    /// the right is qualified with the table name because PostgreSQL would otherwise find it
    /// ambiguous with the row proposed for insertion.
    /// </summary>
    private const string SightingStatements = """
        INSERT INTO page_sightings (received_at, publication_id, page_number, app_id) VALUES (@receivedAt, @publicationId, @pageNumber, @appId);
        INSERT INTO page_sighting_hours (publication_id, page_number, hour_start, n) VALUES (@publicationId, @pageNumber, @hour, 1)
            ON CONFLICT (publication_id, page_number, hour_start) DO UPDATE SET n = page_sighting_hours.n + 1;
        """;

    /// <summary>
    /// The UPDATE counts only if the row with one = 1 exists, which RollUpSchema inserts even when
    /// there are no reports; without it the statement would change nothing and raise no error.
    /// COALESCE lets the first report set first_received and later ones leave it alone, while
    /// last_received is overwritten by each report.
    /// </summary>
    private const string RollUpStatements = """
        INSERT INTO report_event_counts (event_name, n) VALUES (@eventName, 1)
            ON CONFLICT (event_name) DO UPDATE SET n = report_event_counts.n + 1;
        UPDATE report_totals SET total = total + 1,
            first_received = COALESCE(first_received, @receivedText), last_received = @receivedText WHERE one = 1;
        """;

    /// <summary>
    /// The five key columns are NOT NULL in the table, so this runs only for reports that name a
    /// content item. The event is part of the key: one item with two kinds of event has two rows,
    /// each with its own n.
    /// </summary>
    private const string ContentRollUp = """
        INSERT INTO report_content_counts (publication_id, page_number, content_type, content_id, event_name, n)
            VALUES (@publicationId, @pageNumber, @contentType, @contentId, @eventName, 1)
            ON CONFLICT (publication_id, page_number, content_type, content_id, event_name) DO UPDATE SET n = report_content_counts.n + 1
        """;

    /// <summary>
    /// Source of the receive time, so reports and sightings are stamped by this service's clock and
    /// not by anything the sender states.
    /// </summary>
    private readonly TimeProvider _time;

    /// <summary>
    /// Opens no connection: the subclass has yet to set up its own, so creating the schema is left
    /// to the subclass's constructor, after this one has run.
    /// </summary>
    protected SqlReportStore(TimeProvider time)
    {
        _time = time;
    }

    public abstract string Description { get; }

    /// <summary>
    /// Returns the id the database gave the report row, once the row and its counts are committed.
    /// A null report throws before a connection is opened.
    /// </summary>
    public long Add(UsageReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        // Read once, so that the report row and the totals' first and last times come from the
        // same instant.
        var receivedAt = _time.GetUtcNow();
        using var connection = OpenForWriting();
        // An exception before Commit leaves the transaction to be disposed uncommitted, which
        // rolls back the row together with any counts already raised.
        using var transaction = connection.BeginTransaction();
        var id = Insert(connection, transaction, report, receivedAt);
        // In PostgreSQL the update of the single totals row holds its lock until the commit, so
        // concurrent calls pass one at a time from here on. Keep the order of event count, then
        // totals, then the rest: calls that took these locks in differing orders could deadlock.
        Execute(connection, transaction, RollUpStatements, ("@eventName", report.EventName), ("@receivedText", TimeText(receivedAt)));
        // Other reports still count in the event counts and totals; they only get no row by
        // content item.
        if (report.IsContentReport)
        {
            Execute(connection, transaction, ContentRollUp, ("@publicationId", report.PublicationId), ("@pageNumber", report.PageNumber),
                ("@contentType", report.ContentType), ("@contentId", report.ContentId), ("@eventName", report.EventName));
        }

        // A device counts once: the totals grow only when its row is new.
        if (Execute(connection, transaction, "INSERT INTO report_devices (app_id) VALUES (@appId) ON CONFLICT (app_id) DO NOTHING", ("@appId", report.AppId)) == 1)
            Execute(connection, transaction, "UPDATE report_totals SET devices = devices + 1 WHERE one = 1");
        // Has to come after the last count is raised, since whatever is not yet executed at this
        // point would fall outside the transaction.
        transaction.Commit();
        return id;
    }

    /// <summary>
    /// Writes the row alone and leaves the counts and the commit to Add. The publication, page and
    /// content numbers may be null and are then stored as NULL through AddParameter.
    /// </summary>
    private long Insert(DbConnection connection, DbTransaction transaction, UsageReport report, DateTimeOffset receivedAt)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = InsertStatement;
        // The subclass chooses the stored type here, whereas the totals keep the same instant as
        // text from TimeText.
        AddParameter(command, "@receivedAt", TimeValue(receivedAt));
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
        // ExecuteScalar returns the first column of the first row as an object; converting it,
        // instead of casting, does not depend on the exact integer type the provider hands back.
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Loads the whole table into a list, so memory grows with the number of reports; the result is
    /// empty, not null, when there are none.
    /// </summary>
    public IReadOnlyList<StoredReport> ReadAll()
    {
        using var connection = OpenForReading();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, event_name, event_data, app_id, platform, app_version,
                   publication_id, page_number, content_type, content_id, raw_json
            FROM reports ORDER BY id
            """;
        using var reader = command.ExecuteReader();
        var reports = new List<StoredReport>();
        while (reader.Read())
        {
            // Columns are read by position, so the SELECT list and these ordinals must change
            // together: 2 to 6 are the texts, 7 to 10 the nullable numbers and 11 the raw JSON,
            // while 0 and 1, the id and receive time, go to the StoredReport around it.
            var report = new UsageReport(
                reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6),
                NullableInt(reader, 7), NullableInt(reader, 8), NullableInt(reader, 9), NullableInt(reader, 10),
                reader.GetString(11));
            reports.Add(new StoredReport(reader.GetInt64(0), ReadTime(reader, 1), report));
        }

        return reports;
    }

    /// <summary>
    /// Stores the sighting row and raises the page's count for that hour, both or neither.
    /// </summary>
    public void AddSighting(PageSighting sighting)
    {
        ArgumentNullException.ThrowIfNull(sighting);
        // One reading serves both the row and its hour: a sighting at 14:59:59.9 UTC is counted
        // under 14:00 even if the statements run after 15:00.
        var receivedAt = _time.GetUtcNow();
        using var connection = OpenForWriting();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, SightingStatements, ("@receivedAt", TimeValue(receivedAt)), ("@publicationId", sighting.PublicationId),
            ("@pageNumber", sighting.PageNumber), ("@appId", sighting.AppId), ("@hour", HourText(receivedAt)));
        transaction.Commit();
    }

    /// <summary>The page's hours from the roll-up: one row per hour it was seen in, however many sightings.</summary>
    public PageSightings SightingsOf(int publicationId, int pageNumber)
    {
        using var connection = OpenForReading();
        using var command = connection.CreateCommand();
        // hour_start is text of fixed width with the largest unit first, so ordering it as text
        // gives the hours oldest first.
        command.CommandText = """
            SELECT hour_start, n FROM page_sighting_hours
            WHERE publication_id = @publicationId AND page_number = @pageNumber
            ORDER BY hour_start
            """;
        AddParameter(command, "@publicationId", publicationId);
        AddParameter(command, "@pageNumber", pageNumber);
        using var reader = command.ExecuteReader();
        var hours = new List<PageSightings.Hour>();
        while (reader.Read())
            hours.Add(new PageSightings.Hour(ParseTimeText(reader.GetString(0)), reader.GetInt64(1)));
        // The total is summed from the hours just read, so the two cannot disagree. A page never
        // seen gives a total of 0 and an empty list.
        return new PageSightings(publicationId, pageNumber, hours.Sum(h => h.Count), hours);
    }

    /// <summary>The counts from the roll-up: as many rows as there are events and items, however many reports.</summary>
    public ReportSummary Summarise()
    {
        // The three queries below share this connection in turn. Each reader is closed by its
        // block before the next command starts, because Npgsql allows only one open reader on a
        // connection.
        using var connection = OpenForReading();

        long total = 0, devices = 0;
        // Both stay null while no report is stored, which tells "no reports yet" apart from a real
        // time.
        DateTimeOffset? first = null, last = null;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT total, devices, first_received, last_received FROM report_totals WHERE one = 1";
            using var reader = command.ExecuteReader();
            if (reader.Read())
            {
                total = reader.GetInt64(0);
                devices = reader.GetInt64(1);
                // One check covers both columns: they are set together, by the first report or by
                // the schema's fill, so last_received has a value whenever first_received has one.
                if (!reader.IsDBNull(2))
                {
                    first = ParseTimeText(reader.GetString(2));
                    last = ParseTimeText(reader.GetString(3));
                }
            }
        }

        var byEvent = new List<ReportSummary.EventCount>();
        using (var command = connection.CreateCommand())
        {
            // Most frequent event first, with equal counts ordered by name so that the list does
            // not change order between calls.
            command.CommandText = "SELECT event_name, n FROM report_event_counts ORDER BY n DESC, event_name";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                byEvent.Add(new ReportSummary.EventCount(reader.GetString(0), reader.GetInt64(1)));
        }

        var byContent = new List<ReportSummary.ContentCount>();
        using (var command = connection.CreateCommand())
        {
            // One row per item and event, highest count first, so the rows of one item need not
            // stand next to each other.
            command.CommandText = """
                SELECT publication_id, page_number, content_type, content_id, event_name, n
                FROM report_content_counts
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

    /// <summary>The receive time as the roll-up keeps it in both databases: ISO 8601 text in UTC, which sorts as time does.</summary>
    protected static string TimeText(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The start of a time's hour as the sightings' roll-up keeps it: "yyyy-MM-ddTHH:00:00Z", which sorts as time does.</summary>
    protected static string HourText(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH':00:00Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the roll-up's texts, both the full times and the hour starts. They end in Z, and the
    /// two styles keep the result at offset zero whatever the machine's time zone, so "14:00:00Z"
    /// comes back as 14:00 UTC and not as local time.
    /// </summary>
    private static DateTimeOffset ParseTimeText(string text) =>
        DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Runs a statement inside the caller's transaction and returns the number of rows changed. Add
    /// relies on that number for devices: 1 means the device is new, 0 that ON CONFLICT DO NOTHING
    /// skipped a known one.
    /// </summary>
    private static int Execute(DbConnection connection, DbTransaction transaction, string statement, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = statement;
        foreach (var (name, value) in parameters)
            AddParameter(command, name, value);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// ADO.NET expects DBNull.Value for an SQL NULL, as a plain null means a parameter without a
    /// value. Nullable report numbers are therefore translated here, and callers can pass them as
    /// they are.
    /// </summary>
    private static void AddParameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// The null test has to come first, because GetInt32 throws on an SQL NULL.
    /// </summary>
    private static int? NullableInt(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetInt32(ordinal);
}
