/*
 * Runs the PostgreSQL report store against a real cluster, both behind the service's HTTP
 * endpoints and directly beside the SQLite store. The shared fixture supplies a new database for
 * each test, so ids and row counts can be checked exactly. Two tests post JSON to a running
 * service and then read its store; the other two construct stores themselves, to compare rows and
 * summaries or to see what a connection reveals.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Npgsql;
using Tamsi.Service.Reports;
using Tamsi.TestSupport;

namespace Tamsi.Service.Tests.Reports;

public sealed class PostgresReportStoreTests : IClassFixture<PostgresFixture>
{
    private static readonly DateTimeOffset s_receivedAt = new(2026, 12, 23, 10, 30, 0, TimeSpan.Zero);

    private readonly PostgresFixture _postgres;

    public PostgresReportStoreTests(PostgresFixture postgres)
    {
        _postgres = postgres;
    }

    [SkippableFact]
    public async Task SixteenWritersThroughTheEndpointsStoreEveryAcceptedReportExactlyOnce()
    {
        const int writers = 16, reportsEach = 625;
        await using var service = await ServiceUnderTest.StartAsync(database: _postgres.NewDatabase());
        var accepted = new ConcurrentDictionary<long, string>();

        // Each writer waits for its answer before it posts again, so at most 16 requests overlap
        // while 16 × 625 = 10,000 reports are sent. A failed assertion inside a task surfaces
        // through WhenAll.
        await Task.WhenAll(Enumerable.Range(0, writers).Select(writer => Task.Run(async () =>
        {
            for (var n = 0; n < reportsEach; n++)
            {
                var tag = $"writer-{writer}-{n}";
                // Even numbers go to the general log and odd ones to a page's log, so each writer
                // sends 313 CloudError and 312 Open reports. The tag is unique to one report and
                // later ties a stored row to the id its sender was given.
                var (path, body) = n % 2 == 0
                    ? ("api/ar/log", $$"""{"AppId":"device-{{writer}}","EventName":"CloudError","EventData":"{{tag}}","Platform":"android","AppVersion":"1"}""")
                    : ($"api/publication/12/artrackingimage/{1 + n % 3}/log", $$"""{"AppId":"device-{{writer}}","EventName":"Open","EventData":"{{tag}}","Platform":"android","AppVersion":"1","ContentType":{{n % 5}},"ContentId":{{100 + n % 7}}}""");
                using var response = await service.Client.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                Assert.True(accepted.TryAdd(answer.RootElement.GetProperty("id").GetInt64(), tag), "every report gets an id of its own");
            }
        })));

        var rows = service.Server.Reports.ReadAll();
        Assert.Equal(writers * reportsEach, accepted.Count);
        // Only the accepted ids are sorted here, so this also checks that ReadAll returns rows by
        // ascending id, besides finding lost or extra rows.
        Assert.Equal(accepted.Keys.Order(), rows.Select(r => r.Id));
        Assert.All(rows, row => Assert.Equal(accepted[row.Id], row.Report.EventData));

        var summary = service.Server.Reports.Summarise();
        Assert.Equal(rows.Count, summary.Total);
        // The AppId depends on the writer alone, so 10,000 reports count as 16 devices.
        Assert.Equal(writers, summary.Devices);
        Assert.Equal(rows.Count(r => r.Report.EventName == "CloudError"), summary.ByEvent.Single(e => e.EventName == "CloudError").Count);
        Assert.Equal(rows.Count(r => r.Report.IsContentReport), summary.ByContent.Sum(c => c.Count));
    }

    [SkippableFact]
    public async Task BothStoresRefuseTextNoDatabaseKeepsAndStoreAnEmojiAlike()
    {
        await using var sqlite = await ServiceUnderTest.StartAsync();
        await using var postgres = await ServiceUnderTest.StartAsync(database: _postgres.NewDatabase());
        // Raw strings send the escapes unchanged, so the service meets them when it reads the
        // JSON: an unpaired high surrogate, a NUL and an unpaired low surrogate, each in a
        // different field.
        string[] refused = [
            """{"EventName":"Open\ud800"}""",
            """{"EventName":"Open","EventData":"a\u0000b"}""",
            """{"EventName":"Open","Platform":"\udc00android"}""",
        ];
        const string emoji = """{"EventName":"Open","EventData":"\ud83d\ude00 \u00e6"}""";

        foreach (var service in new[] { sqlite, postgres })
        {
            foreach (var body in refused)
            {
                using var answer = await service.Client.PostAsync("api/ar/log", new StringContent(body, Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            }

            using var stored = await service.Client.PostAsync("api/ar/log", new StringContent(emoji, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
            // Single also proves that the refused bodies left no row. The surrogate pair must come
            // back as the one character U+1F600.
            Assert.Equal("\U0001F600 æ", Assert.Single(service.Server.Reports.ReadAll()).Report.EventData);
        }
    }

    [SkippableFact]
    public void BothStoresKeepTheSameRowsAndGiveTheSameSummary()
    {
        using var folder = new TempFolder();
        // One fixed clock serves both stores, so that received times match when whole rows are
        // compared.
        var time = new FixedTimeProvider(s_receivedAt);
        var sqlite = new SqliteReportStore(folder.File(SqliteReportStore.FileName), time);
        using var postgres = new PostgresReportStore(_postgres.NewDatabase(), time);
        UsageReport[] reports =
        [
            new("FirstLaunch", "device-1", "device-1", "android", "1.2", null, null, null, null, """{"EventName":"FirstLaunch"}"""),
            new("Open", "", "device-1", "android", "1.2", 12, 2, 1, 201, """{"EventName":"Open","ContentType":1,"ContentId":201}"""),
            new("Open", "", "device-2", "android", "1.2", 12, 2, 1, 201, """{"EventName":"Open"}"""),
            new("CloudError", "it's \"quoted\"'); DROP TABLE reports; --", "device-2", "android", "1.2", null, null, null, null, "{}"),
        ];

        foreach (var report in reports)
        {
            sqlite.Add(report);
            postgres.Add(report);
        }

        Assert.Equal(sqlite.ReadAll(), postgres.ReadAll());
        // Comparing the JSON text covers the nested lists by content and order.
        Assert.Equal(JsonSerializer.Serialize(sqlite.Summarise()), JsonSerializer.Serialize(postgres.Summarise()));
        Assert.Equal(reports, postgres.ReadAll().Select(r => r.Report));
    }

    [SkippableFact]
    public void TheConnectionIsDescribedAndRefusedWithoutItsPassword()
    {
        var connectionString = _postgres.NewDatabase();
        using var store = new PostgresReportStore(connectionString, TimeProvider.System);
        // The wrong password ends with the real one, so a message quoting either would fail the
        // last assertion.
        var wrong = new NpgsqlConnectionStringBuilder(connectionString) { Password = "not-the-password-" + _postgres.Cluster.Password }.ToString();

        // The constructor itself has to connect, since the refusal is expected before any other
        // call.
        var refusal = Assert.Throws<PostgresException>(() => new PostgresReportStore(wrong, TimeProvider.System));

        Assert.Contains($"127.0.0.1:{_postgres.Cluster.Port} as user tamsi", store.Description);
        Assert.DoesNotContain(_postgres.Cluster.Password, store.Description);
        Assert.DoesNotContain(_postgres.Cluster.Password, refusal.ToString());
    }
}
