/*
 * Checks the client that fetches a page's usage counts from the publication service. The first
 * test runs the embedded service over HTTPS, reports events as an app would and reads them back
 * through the client; the others cover a service that does not answer and the parsing of sighting
 * rows. Failures are expected in the Problem text of the result, not as exceptions.
 */
using System.Text;
using Tamsi.Desktop.Editing;
using Tamsi.Desktop.Hosting;
using Tamsi.Platform.Net;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class UsageSummaryClientTests
{
    [Fact]
    public async Task OpensReportedThroughTheServiceAreCountedPerItemOfThePage()
    {
        using var data = new TempFolder();
        // The service keeps its data in a folder of this test, so the counts start from nothing.
        await using var connection = await PublicationConnection.StartEmbeddedAsync(data.Path);
        var settings = new HttpSettings();
        // The certificate is the embedded service's own, so the transport is told its thumbprint
        // before it makes a call.
        settings.PinCertificate(connection.CertificateThumbprint!);
        using var transport = new WebTransport(settings);
        var client = new UsageSummaryClient(transport.Client, new Uri(connection.BaseUrl), connection.SummaryToken);
        // The empty answer before any report proves that the counts below come from this test
        // alone.
        Assert.Empty((await client.FetchAsync(12, 1)).OpensById);
        // The summary is the publisher's: without the embedded service's token it is refused, and says so.
        var refused = await new UsageSummaryClient(transport.Client, new Uri(connection.BaseUrl), token: null).FetchAsync(12, 1);
        Assert.StartsWith("the usage summary answered 401", refused.Problem);

        // As the app reports them: two opens of page 1's video, one of its link, one of another page's item, one other event.
        await Report(transport, connection, "publication/12/artrackingimage/1/log", """{"EventName":"Open","ContentType":0,"ContentId":101}""");
        await Report(transport, connection, "publication/12/artrackingimage/1/log", """{"EventName":"Open","ContentType":0,"ContentId":101}""");
        await Report(transport, connection, "publication/12/artrackingimage/1/log", """{"EventName":"Open","ContentType":3,"ContentId":102}""");
        await Report(transport, connection, "publication/12/artrackingimage/2/log", """{"EventName":"Open","ContentType":1,"ContentId":201}""");
        await Report(transport, connection, "ar/log", """{"EventName":"FirstLaunch"}""");

        // A reader's app looks page 1 up twice and page 2 once: the record lookups are the sightings.
        foreach (var page in new[] { 1, 1, 2 })
            (await transport.Client.GetAsync(connection.BaseUrl + $"publication/12/artrackingimage/{page}")).Dispose();

        var usage = await client.FetchAsync(12, 1);

        // Item 201 belongs to page 2 and FirstLaunch names no item, so neither may appear here.
        Assert.Equal(new Dictionary<int, long> { [101] = 2, [102] = 1 }, usage.OpensById);
        // The two lookups of page 1 make one hourly row with a count of 2; the lookup of page 2 is
        // left out.
        Assert.Equal(2, Assert.Single(usage.Sightings).Count);
        Assert.Equal(2, usage.Highest);
        Assert.Equal("", usage.Problem);
    }

    [Fact]
    public async Task AServiceThatDoesNotAnswerGivesNoCountsAndSaysWhy()
    {
        using var transport = new WebTransport(new HttpSettings());
        // Nothing is expected to listen on port 1 of the local machine, so the call fails without
        // leaving it.
        var client = new UsageSummaryClient(transport.Client, new Uri("https://127.0.0.1:1/api/"), token: null);

        var usage = await client.FetchAsync(12, 1);

        Assert.Empty(usage.OpensById);
        Assert.Contains("could not be read", usage.Problem);
    }

    /// <summary>
    /// The rows in turn: hours out of order are sorted; 20:00 at +01:00 is 19:00 UTC; an unreadable
    /// start, a count given as a string, a count of zero, a missing start and a bare number are
    /// each dropped; and hours that are not an array, or a root that is not an object, give an
    /// empty list.
    /// </summary>
    [Theory]
    [InlineData("""{"hours":[{"start":"2027-01-02T19:00:00+00:00","count":2},{"start":"2027-01-02T18:00:00Z","count":3}]}""", "18:00 3, 19:00 2")]
    [InlineData("""{"hours":[{"start":"2027-01-02T20:00:00+01:00","count":1}]}""", "19:00 1")]
    [InlineData("""{"hours":[{"start":"yesterday","count":1},{"start":"2027-01-02T18:00:00Z","count":"4"},{"start":"2027-01-02T18:00:00Z","count":0},{"count":1},7]}""", "")]
    [InlineData("""{"hours":{}}""", "")]
    [InlineData("""[]""", "")]
    public void SightingsAreReadInTimeOrderAndRowsThatDoNotReadAreLeftOut(string json, string expected)
    {
        var hours = UsageSummaryClient.ReadSightings(json);

        // Hours are written in UTC, so the expected text does not depend on the time zone of the
        // machine.
        Assert.Equal(expected, string.Join(", ", hours.Select(h => $"{h.Start.UtcDateTime:HH:mm} {h.Count}")));
    }

    /// <summary>
    /// Posts one event and stops the test if it is not accepted, with the service's answer as the
    /// message; otherwise a lost event would only show later as a wrong count.
    /// </summary>
    private static async Task Report(WebTransport transport, PublicationConnection connection, string path, string body)
    {
        using var response = await transport.Client.PostAsync(connection.BaseUrl + path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }
}
