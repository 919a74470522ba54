/*
 * Fills a fresh database for each chosen store, starts the publication service on it and times the
 * summary request. RunAsync owns the temporary folder and the PostgreSQL cluster, and removes both
 * even when a step throws. FillSqlite and FillPostgres write the same pattern of rows, so the
 * stores can be compared. The fill has to finish before TimeSummaryAsync starts the service,
 * because the roll-up of the existing rows is part of the start-up time it prints.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.Service.Reports;
using Tamsi.TestSupport;

namespace Tamsi.Benchmarks.Reports;

/// <summary>
/// The report summary at catalogue size: <c>summary [--reports N] [--runs R] [--store sqlite|postgresql|both]</c>.
/// Each database is filled with N reports (1,000,000 unless told) as a long-running service
/// would hold them: a few event names, 50,000 devices, content reports over 20 publications
/// of 16 pages with 8 items each. The rows are written in bulk, then the service opens the
/// database (rolling up what it finds, once, as for a database from before the roll-up) and
/// <c>/api/reports/summary</c> is timed over HTTPS on loopback: min and median of R calls
/// after one to warm up, as JSON and as text.
/// </summary>
public static class SummaryFigures
{
    /// <summary>
    /// These constants are written into the SQL of both fills. Publication, page and item together
    /// repeat after 20 * 16 * 8 = 2,560 rows.
    /// </summary>
    private const int Devices = 50_000;
    private const int Publications = 20;
    private const int Pages = 16;
    private const int Items = 8;

    public static async Task<int> RunAsync(string[] args)
    {
        var reports = int.TryParse(Option(args, "--reports"), out var n) ? n : 1_000_000;
        var runs = int.TryParse(Option(args, "--runs"), out var r) ? r : 50;
        // No --store, or "both", gives the two stores in turn; another value becomes a list of
        // one.
        var stores = Option(args, "--store") is { } s && s != "both" ? [s] : new[] { "sqlite", "postgresql" };
        Console.WriteLine($"{reports:N0} reports, {runs} timed calls each; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        foreach (var store in stores)
        {
            var root = Directory.CreateTempSubdirectory("tamsi-summary-bench-").FullName;
            PostgresCluster? cluster = null;
            try
            {
                // Stays null for SQLite. The service then gets just the data folder, where the
                // fill has put the file under the store's own name.
                string? database = null;
                // For PostgreSQL the fill time also includes starting the cluster and creating the
                // database.
                var watch = Stopwatch.StartNew();
                if (store == "postgresql")
                {
                    cluster = PostgresCluster.Start();
                    database = cluster.NewDatabase();
                    FillPostgres(database, reports);
                }
                else
                {
                    FillSqlite(Path.Combine(root, SqliteReportStore.FileName), reports);
                }

                Console.WriteLine($"{store}: filled in {watch.Elapsed.TotalSeconds:F1} s");
                await TimeSummaryAsync(store, root, database, runs);
            }
            finally
            {
                // The service has already stopped here, as TimeSummaryAsync disposes it on
                // leaving. Pooled SQLite connections can keep the database file open, so the pools
                // are cleared before the folder is deleted.
                cluster?.Dispose();
                SqliteConnection.ClearAllPools();
                Directory.Delete(root, recursive: true);
            }
        }

        return 0;
    }

    private static async Task TimeSummaryAsync(string store, string dataFolder, string? database, int runs)
    {
        // A new random token for each store, 32 bytes as 64 hex digits. The service and the
        // client's Bearer header must hold the same value.
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var watch = Stopwatch.StartNew();
        await using var server = await PublicationServer.StartAsync(new PublicationServerOptions { DataFolder = dataFolder, Database = database, SummaryToken = token });
        Console.WriteLine($"{store}: service up (rolled the reports up) in {watch.Elapsed.TotalSeconds:F1} s");
        var thumbprint = server.CertificateThumbprint;
        // The callback ignores the usual chain and name errors and accepts a certificate only if
        // the SHA-256 of its raw bytes equals the thumbprint the running server reports.
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) =>
                certificate is not null && Convert.ToHexString(SHA256.HashData(certificate.RawData)).Equals(thumbprint, StringComparison.OrdinalIgnoreCase),
        };
        using var client = new HttpClient(handler) { BaseAddress = new Uri(server.ServerUrl) };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        foreach (var (kind, accept) in new[] { ("JSON", "application/json"), ("text", "text/plain") })
        {
            var times = new List<double>();
            long bytes = 0;
            var last = Array.Empty<byte>();
            // Makes runs + 1 requests: run 0 warms up and is not recorded, so 50 runs mean 51
            // requests and 50 times.
            for (var run = 0; run <= runs; run++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "api/reports/summary");
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(accept));
                var started = Stopwatch.GetTimestamp();
                using var response = await client.SendAsync(request);
                var body = await response.Content.ReadAsByteArrayAsync();
                // The clock stops once the whole body has been read and before the status check. A
                // failed response throws, so it does not enter the figures.
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                response.EnsureSuccessStatusCode();
                bytes = body.Length;
                last = body;
                if (run > 0)
                    times.Add(ms);
            }

            times.Sort();
            // Parsed after the timing, from the last body, so that the printed totals can be
            // compared with the number of reports asked for.
            if (kind == "JSON")
            {
                using var summary = System.Text.Json.JsonDocument.Parse(last);
                var root = summary.RootElement;
                Console.WriteLine($"{store} summary holds {root.GetProperty("total").GetInt64():N0} reports, {root.GetProperty("devices").GetInt64():N0} devices, {root.GetProperty("byContent").GetArrayLength():N0} content rows");
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{store} summary as {kind}: min {times[0]:F1} ms, median {times[times.Count / 2]:F1} ms, max {times[^1]:F1} ms ({bytes / 1024.0:F0} KB)"));
        }
    }

    /// <summary>Makes the schema as the service does, then writes the reports in one statement, leaving the roll-up to the service.</summary>
    private static void FillSqlite(string path, int reports)
    {
        // Summarise is called for its side effect of creating the tables that the statements below
        // need; its result is dropped.
        new SqliteReportStore(path, TimeProvider.System).Summarise();
        using var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        using var command = connection.CreateCommand();
        // Zero means no time limit; a bulk insert could outlast the default of 30 seconds.
        command.CommandTimeout = 0;
        // Row i = 345 shows the pattern: 345 % 10 = 5 makes it ContentOpened from device-345, with
        // publication 5, page 345 / 20 % 16 = 1, type 0 and item 345 / 320 % 8 = 1. Remainders 8
        // and 9 are the other two events, whose content columns stay NULL because the CASE has no
        // ELSE. Rows are 30 seconds apart, so a million span about 347 days. The doubled braces
        // insert constants and leave '{}' literal.
        command.CommandText = $$"""
            DELETE FROM report_event_counts; DELETE FROM report_content_counts; DELETE FROM report_devices; DELETE FROM report_totals;
            WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < @count - 1)
            INSERT INTO reports (received_at, event_name, event_data, app_id, platform, app_version, publication_id, page_number, content_type, content_id, raw_json)
            SELECT strftime('%Y-%m-%dT%H:%M:%S.0000000+00:00', 1767225600 + i * 30, 'unixepoch'),
                   CASE WHEN i % 10 < 8 THEN 'ContentOpened' WHEN i % 10 = 8 THEN 'FirstLaunch' ELSE 'CloudError' END,
                   '', 'device-' || (i % {{Devices}}), 'Android', '1.0',
                   CASE WHEN i % 10 < 8 THEN i % {{Publications}} END, CASE WHEN i % 10 < 8 THEN i / {{Publications}} % {{Pages}} END,
                   CASE WHEN i % 10 < 8 THEN i % 5 END, CASE WHEN i % 10 < 8 THEN i / {{Publications * Pages}} % {{Items}} END, '{}'
            FROM n;
            """;
        command.Parameters.AddWithValue("@count", reports);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The PostgreSQL twin of FillSqlite. The two SELECT lists must change together, or the stores
    /// would no longer hold comparable rows.
    /// </summary>
    private static void FillPostgres(string database, int reports)
    {
        // The block disposes the store before the bulk connection opens; Summarise again serves to
        // create the tables.
        using (var store = new PostgresReportStore(database, TimeProvider.System))
            store.Summarise();
        using var connection = new NpgsqlConnection(database);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandTimeout = 0;
        // generate_series replaces the recursive query and yields the same i from 0 to count - 1.
        // ANALYZE refreshes the planner's statistics after the bulk insert, so the timed queries
        // are not planned from outdated ones.
        command.CommandText = $$"""
            DELETE FROM report_event_counts; DELETE FROM report_content_counts; DELETE FROM report_devices; DELETE FROM report_totals;
            INSERT INTO reports (received_at, event_name, event_data, app_id, platform, app_version, publication_id, page_number, content_type, content_id, raw_json)
            SELECT to_timestamp(1767225600 + i * 30),
                   CASE WHEN i % 10 < 8 THEN 'ContentOpened' WHEN i % 10 = 8 THEN 'FirstLaunch' ELSE 'CloudError' END,
                   '', 'device-' || (i % {{Devices}}), 'Android', '1.0',
                   CASE WHEN i % 10 < 8 THEN i % {{Publications}} END, CASE WHEN i % 10 < 8 THEN i / {{Publications}} % {{Pages}} END,
                   CASE WHEN i % 10 < 8 THEN i % 5 END, CASE WHEN i % 10 < 8 THEN i / {{Publications * Pages}} % {{Items}} END, '{}'
            FROM generate_series(0, @count - 1) AS i;
            ANALYZE;
            """;
        command.Parameters.AddWithValue("count", reports);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Takes whatever follows the name, even another option: "--reports --runs 5" yields "--runs"
    /// for --reports, which does not parse, so the default applies.
    /// </summary>
    private static string? Option(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
}
