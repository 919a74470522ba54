/*
 * Takes turns between the two stores so both meet the same conditions: RunAsync loops over the
 * rounds and calls MeasureAsync once per store in each. MeasureAsync starts a server on a new
 * folder, posts through the client PinnedClient makes, and returns a rate only when the stored
 * total equals the number sent. A failed post or a wrong total throws and ends the run. The
 * summary compares the medians of the collected rates.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.TestSupport;

namespace Tamsi.Stress.Reports;

/// <summary>
/// Usage reports per second through the report endpoint, SQLite against PostgreSQL in the
/// same run: each round starts a service on each store, lets the writers post their share
/// of the reports at once, and times from the first request to the last answer.
/// </summary>
public static class ReportThroughput
{
    public static async Task<int> RunAsync(int reports, int writers, int rounds)
    {
        using var cluster = PostgresCluster.Start(durable: true);
        var rates = new Dictionary<string, List<double>> { ["sqlite"] = [], ["postgresql"] = [] };
        for (var round = 0; round < rounds; round++)
        {
            foreach (var store in rates.Keys)
            {
                // A null database leaves the server on SQLite. PostgreSQL gets a new database each
                // turn, so reports of earlier rounds do not count towards the total checked
                // afterwards.
                var rate = await MeasureAsync(store == "postgresql" ? cluster.NewDatabase() : null, reports, writers);
                rates[store].Add(rate);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} {store,-10} {rate,8:F0} reports/s"));
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"\n{reports} reports, {writers} writers, {rounds} rounds"));
        foreach (var (store, values) in rates)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{store,-10} min {values.Min(),8:F0}  median {Median(values),8:F0} reports/s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"postgresql / sqlite (medians): {Median(rates["postgresql"]) / Median(rates["sqlite"]):F2}"));
        return 0;
    }

    private static async Task<double> MeasureAsync(string? database, int reports, int writers)
    {
        // Disposal runs in reverse order: client, server, then the folder the server was using.
        using var data = new TempFolder();
        await using var server = await PublicationServer.StartAsync(new PublicationServerOptions { DataFolder = data.Path, Database = database });
        using var client = PinnedClient(server);
        // Integer division drops the remainder: 100 reports over 16 writers gives 6 each, 96 in
        // all. The check and the rate below use what was sent and stored, not the number asked
        // for.
        var each = reports / writers;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, writers).Select(writer => Task.Run(async () =>
        {
            for (var n = 0; n < each; n++)
            {
                var body = $$"""{"AppId":"device-{{writer}}","EventName":"Open","EventData":"{{n}}","Platform":"android","AppVersion":"1","ContentType":1,"ContentId":{{n % 9}}}""";
                using var response = await client.PostAsync("api/publication/12/artrackingimage/1/log", new StringContent(body, Encoding.UTF8, "application/json"));
                response.EnsureSuccessStatusCode();
            }
        })));
        clock.Stop();
        var stored = server.Reports.Summarise().Total;
        if (stored != each * writers)
            throw new InvalidOperationException($"{stored} reports stored, {each * writers} sent");
        return stored / clock.Elapsed.TotalSeconds;
    }

    private static HttpClient PinnedClient(RunningPublicationServer server)
    {
        var handler = new SocketsHttpHandler();
        // The certificate's hash alone decides; chain and name errors are ignored. The comparison
        // is case-sensitive and GetCertHashString returns upper-case hex, so the thumbprint must
        // have that form.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == server.CertificateThumbprint;
        return new HttpClient(handler) { BaseAddress = new Uri(server.ServerUrl) };
    }

    /// <summary>
    /// Needs at least one value. An even count averages the middle two: 100 and 300 give 200.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
