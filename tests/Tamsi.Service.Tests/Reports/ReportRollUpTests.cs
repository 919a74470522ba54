/*
 * Checks that a store opened on a database without its roll-up tables counts the rows already
 * there exactly once and then adds new ones to those counts. Each test prepares the old state with
 * raw SQL, opens a store and adds to it, closes it, and reads the totals from a second store, so a
 * count repeated on reopening would show. Both tests run once per engine; the raw connection and
 * each store are closed before the next opens the same database.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tamsi.Service.Reports;
using Tamsi.TestSupport;

namespace Tamsi.Service.Tests.Reports;

/// <summary>The summary's roll-up, in both databases: filled once from reports stored before it existed, then kept by every insert.</summary>
public sealed class ReportRollUpTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// A day later than the rows inserted by SQL, so old and new entries can be told apart by time.
    /// </summary>
    private static readonly DateTimeOffset s_receivedAt = new(2026, 11, 2, 8, 0, 0, TimeSpan.Zero);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void ReportsStoredBeforeTheRollUpAreCountedOnceAndNewOnesAfterThem(string engine)
    {
        using var folder = new TempFolder();
        var sqlitePath = folder.File(SqliteReportStore.FileName);
        var connectionString = engine == "postgres" ? postgres.NewDatabase() : "";
        using (var connection = OpenRaw(engine, sqlitePath, connectionString))
        {
            // The table as an earlier version made it, with three reports and no roll-up.
            Execute(connection, engine == "postgres"
                ? "CREATE TABLE reports (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, received_at TIMESTAMPTZ NOT NULL, event_name TEXT NOT NULL, event_data TEXT NOT NULL, app_id TEXT NOT NULL, platform TEXT NOT NULL, app_version TEXT NOT NULL, publication_id INTEGER, page_number INTEGER, content_type INTEGER, content_id INTEGER, raw_json TEXT NOT NULL)"
                : "CREATE TABLE reports (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at TEXT NOT NULL, event_name TEXT NOT NULL, event_data TEXT NOT NULL, app_id TEXT NOT NULL, platform TEXT NOT NULL, app_version TEXT NOT NULL, publication_id INTEGER, page_number INTEGER, content_type INTEGER, content_id INTEGER, raw_json TEXT NOT NULL)");
            // The SQLite column is TEXT, so the literal is written out with seven decimals and an
            // offset, while PostgreSQL parses its literal into a TIMESTAMPTZ.
            var time = engine == "postgres" ? "'2026-11-01T07:00:00Z'" : "'2026-11-01T07:00:00.0000000+00:00'";
            Execute(connection, $"""
                INSERT INTO reports (received_at, event_name, event_data, app_id, platform, app_version, publication_id, page_number, content_type, content_id, raw_json) VALUES
                ({time}, 'FirstLaunch', '', 'device-1', 'android', '1', NULL, NULL, NULL, NULL, 'raw'),
                ({time}, 'Open', '', 'device-1', 'android', '1', 12, 2, 1, 201, 'raw'),
                ({time}, 'Open', '', 'device-2', 'android', '1', 12, 2, 1, 201, 'raw')
                """);
        }

        var clock = new FixedTimeProvider(s_receivedAt);
        // This first opening has to count the three old rows before the fourth is added. The block
        // closes the store so that the next opening finds a roll-up already filled.
        using (var store = Open(engine, sqlitePath, connectionString, clock))
            store.Add(new UsageReport("Open", "", "device-3", "android", "1", 12, 2, 1, 201, "{}"));
        using var reopened = Open(engine, sqlitePath, connectionString, clock);

        var summary = reopened.Summarise();

        // Three old reports and one new make 4, from device-1, device-2 and device-3. Counting the
        // old rows again on reopening would raise the total.
        Assert.Equal((4L, 3L), (summary.Total, summary.Devices));
        // The larger count comes first: two old Open reports and the new one, then the single
        // FirstLaunch.
        Assert.Equal([("Open", 3L), ("FirstLaunch", 1L)], summary.ByEvent.Select(e => (e.EventName, e.Count)));
        // The three Open reports name the same page and content and form one group; FirstLaunch
        // has no content and adds none.
        Assert.Equal(3, summary.ByContent.Single().Count);
        Assert.Equal(new DateTimeOffset(2026, 11, 1, 7, 0, 0, TimeSpan.Zero), summary.FirstReceived);
        Assert.Equal(s_receivedAt, summary.LastReceived);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void SightingsStoredBeforeTheirRollUpAreCountedOnceByHourAndNewOnesAfterThem(string engine)
    {
        using var folder = new TempFolder();
        var sqlitePath = folder.File(SqliteReportStore.FileName);
        var connectionString = engine == "postgres" ? postgres.NewDatabase() : "";
        var clock = new FixedTimeProvider(s_receivedAt);
        // Opening a store creates the current tables, which the raw statements below then take
        // back to the older state.
        using (var store = Open(engine, sqlitePath, connectionString, clock))
            store.AddSighting(new PageSighting(12, 2, "device-1"));
        using (var connection = OpenRaw(engine, sqlitePath, connectionString))
        {
            // Sightings as a version without their roll-up stored them: two in one hour, one later, one on another page.
            Execute(connection, "DROP TABLE page_sighting_hours");
            // Removes the sighting just added, which would otherwise be counted as a sixth for
            // this page.
            Execute(connection, "DELETE FROM page_sightings");
            // The second time is a millisecond before eight and must still fall in the hour from
            // seven, so hours are cut off, not rounded. Likewise 09:10 belongs to 09:00.
            var (seven, sevenLate, nine) = engine == "postgres"
                ? ("'2026-11-01T07:00:00Z'", "'2026-11-01T07:59:59.999Z'", "'2026-11-01T09:10:00Z'")
                : ("'2026-11-01T07:00:00.0000000+00:00'", "'2026-11-01T07:59:59.9990000+00:00'", "'2026-11-01T09:10:00.0000000+00:00'");
            Execute(connection, $"""
                INSERT INTO page_sightings (received_at, publication_id, page_number, app_id) VALUES
                ({seven}, 12, 2, 'device-1'), ({sevenLate}, 12, 2, 'device-2'), ({nine}, 12, 2, 'device-1'), ({nine}, 12, 3, 'device-1')
                """);
        }

        using (var store = Open(engine, sqlitePath, connectionString, clock))
        {
            // The same device twice in the same hour counts as two sightings, not one.
            store.AddSighting(new PageSighting(12, 2, "device-3"));
            store.AddSighting(new PageSighting(12, 2, "device-3"));
        }

        using var reopened = Open(engine, sqlitePath, connectionString, clock);
        var sightings = reopened.SightingsOf(12, 2);

        // Hours come in ascending order and those without sightings are left out: nothing stands
        // for 08:00 on the first day.
        Assert.Equal(
            [(new DateTimeOffset(2026, 11, 1, 7, 0, 0, TimeSpan.Zero), 2L), (new DateTimeOffset(2026, 11, 1, 9, 0, 0, TimeSpan.Zero), 1L), (s_receivedAt, 2L)],
            sightings.Hours.Select(h => (h.Start, h.Count)));
        Assert.Equal(5, sightings.Total);
        Assert.Equal(1, reopened.SightingsOf(12, 3).Total);
        // A page nobody has sighted gives an empty list, not an error.
        Assert.Empty(reopened.SightingsOf(12, 4).Hours);
    }

    /// <summary>
    /// Any engine name other than "postgres" selects SQLite, here and in OpenRaw, and the argument
    /// meant for the other engine is ignored.
    /// </summary>
    private static DisposableStore Open(string engine, string sqlitePath, string connectionString, TimeProvider time) =>
        new(engine == "postgres" ? new PostgresReportStore(connectionString, time) : new SqliteReportStore(sqlitePath, time));

    /// <summary>
    /// Goes round the stores, so no tables are created or filled on opening. SQLite creates the
    /// file if it is absent. The caller disposes the connection.
    /// </summary>
    private static DbConnection OpenRaw(string engine, string sqlitePath, string connectionString)
    {
        DbConnection connection = engine == "postgres" ? new NpgsqlConnection(connectionString) : new SqliteConnection($"Data Source={sqlitePath}");
        connection.Open();
        return connection;
    }

    private static void Execute(DbConnection connection, string statement)
    {
        using var command = connection.CreateCommand();
        command.CommandText = statement;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Lets a using statement hold either engine's store through the one interface; a store that
    /// isn't disposable is simply left alone on Dispose.
    /// </summary>
    private sealed class DisposableStore(IReportStore store) : IDisposable
    {
        public void Add(UsageReport report) => store.Add(report);

        public ReportSummary Summarise() => store.Summarise();

        public void AddSighting(PageSighting sighting) => store.AddSighting(sighting);

        public PageSightings SightingsOf(int publicationId, int pageNumber) => store.SightingsOf(publicationId, pageNumber);

        public void Dispose() => (store as IDisposable)?.Dispose();
    }
}
