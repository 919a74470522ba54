/*
 * Checks how the HTTP client side of cloud recognition turns answers and failures into outcomes,
 * without a rig or game time. The server's canned mode supplies the status and body, its stall
 * mode a call that gets no answer, and an address without a listener a refused connection. Failed
 * calls come back as outcomes, whereas a bad base address throws in the constructor.
 */
using Tamsi.Platform.Ar;

namespace Tamsi.Platform.Tests.Ar;

public sealed class HttpCloudRecognitionServiceTests
{
    /// <summary>
    /// In the first row four entries give two matches: the one without an id and the bare number
    /// are skipped, and metadata that is an object is kept as its JSON text. Status 400 counts as a
    /// bad answer, 401 as unauthorised and 500 as service not available.
    /// </summary>
    [Theory]
    [InlineData(200, """{"results": [{"targetId": "a", "metadata": "m"}, {"metadata": "no id"}, {"targetId": "b", "metadata": {"k": 1}}, 5]}""", CloudServiceOutcome.Answered, "a=m;b={\"k\": 1}")]
    [InlineData(200, """{"results": []}""", CloudServiceOutcome.Answered, "")]
    [InlineData(200, "not json", CloudServiceOutcome.BadAnswer, "")]
    [InlineData(200, """{"results": 3}""", CloudServiceOutcome.BadAnswer, "")]
    [InlineData(400, "\"malformed query\"", CloudServiceOutcome.BadAnswer, "")]
    [InlineData(401, "", CloudServiceOutcome.Unauthorized, "")]
    [InlineData(500, "boom", CloudServiceOutcome.ServiceNotAvailable, "")]
    public async Task QueryAnswersAreReadOrTurnedIntoOutcomes(int status, string body, CloudServiceOutcome expected, string expectedMatches)
    {
        await using var server = await CloudTestServer.StartAsync();
        server.Mode = CloudTestServer.Behaviour.Canned;
        server.CannedStatus = status;
        server.CannedBody = body;
        using var client = new HttpClient();
        var service = new HttpCloudRecognitionService(client, server.BaseUrl);

        // The quotes in the name test escaping: the server parses the request body and must get
        // back exactly this text.
        var reply = await service.QueryAsync("page \"quoted\"", CancellationToken.None);

        Assert.Equal(expected, reply.Outcome);
        Assert.Equal(expectedMatches, string.Join(";", reply.Matches.Select(m => m.TargetId + "=" + m.Metadata)));
        Assert.Equal(["page \"quoted\""], server.QueriedPages);
    }

    [Fact]
    public async Task AnUnreachableServiceIsNoNetworkAndACancelledCallIsATimeout()
    {
        using var client = new HttpClient();
        var unreachable = new HttpCloudRecognitionService(client, CloudTestServer.UnreachableBaseUrl());
        Assert.Equal(CloudServiceOutcome.NetworkUnreachable, (await unreachable.InitializeAsync(CancellationToken.None)).Outcome);

        await using var server = await CloudTestServer.StartAsync();
        server.Mode = CloudTestServer.Behaviour.Stall;
        // Far below the server's 20 s stall, so the token ends the call; the cancellation must
        // surface as TimedOut and not as an exception.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var stalled = new HttpCloudRecognitionService(client, server.BaseUrl);
        Assert.Equal(CloudServiceOutcome.TimedOut, (await stalled.QueryAsync("p", timeout.Token)).Outcome);
    }

    /// <summary>
    /// Without the closing slash a relative address would replace "api" instead of being added
    /// below it.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/api")]
    [InlineData("ftp://127.0.0.1/api/")]
    public void TheServiceAddressMustBeHttpAndEndInASlash(string address)
    {
        using var client = new HttpClient();
        Assert.Throws<ArgumentException>(() => new HttpCloudRecognitionService(client, new Uri(address)));
    }
}
