using System.Text;
using Tamsi.Desktop.Editing;
using Tamsi.Desktop.Hosting;
using Tamsi.Platform.Net;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class UsageSummaryClientTests
{
    [Fact]
    public async Task Opens_reported_through_the_service_are_counted_per_item_of_the_page()
    {
        using var data = new TempFolder();
        await using var connection = await PublicationConnection.StartEmbeddedAsync(data.Path);
        var settings = new HttpSettings();
        settings.PinCertificate(connection.CertificateThumbprint!);
        using var transport = new WebTransport(settings);
        var client = new UsageSummaryClient(transport.Client, new Uri(connection.BaseUrl), connection.SummaryToken);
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

        var usage = await client.FetchAsync(12, 1);

        Assert.Equal(new Dictionary<int, long> { [101] = 2, [102] = 1 }, usage.OpensById);
        Assert.Equal(2, usage.Highest);
        Assert.Equal("", usage.Problem);
    }

    [Fact]
    public async Task A_service_that_does_not_answer_gives_no_counts_and_says_why()
    {
        using var transport = new WebTransport(new HttpSettings());
        var client = new UsageSummaryClient(transport.Client, new Uri("https://127.0.0.1:1/api/"), token: null);

        var usage = await client.FetchAsync(12, 1);

        Assert.Empty(usage.OpensById);
        Assert.Contains("could not be read", usage.Problem);
    }

    private static async Task Report(WebTransport transport, PublicationConnection connection, string path, string body)
    {
        using var response = await transport.Client.PostAsync(connection.BaseUrl + path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }
}
