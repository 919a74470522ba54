/*
 * Drives HttpCloudRecognitionService over real HTTP against a loopback CloudTestServer and checks
 * which CloudServiceOutcome comes of good answers, refusals, stalls and dead addresses. The tests
 * that need a certain reply put the server in Canned mode, set status and body, then send a query
 * and inspect the outcome, matches, detail text and retry delay. Stall mode with a short token
 * covers the timeout, and an address where nothing listens covers the missing network. Server and
 * client are created inside the test that uses them, so no state passes between tests.
 */
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.CloudService;

namespace Tamsi.Platform.Tests.Ar.CloudService;

public sealed class HttpCloudRecognitionServiceTests
{
    /// <summary>
    /// In the first row the entry without a targetId and the bare 5 are dropped without spoiling
    /// the rest, and metadata given as an object comes through as its JSON text, space included.
    /// The 400 and 500 rows keep two cases apart: a refused query is BadAnswer, a failing server is
    /// ServiceNotAvailable.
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

        // The quotes in the page name would break a JSON body built without escaping. The server
        // parses the body and records the name, so the last assertion shows that it arrives
        // unchanged.
        var reply = await service.QueryAsync("page \"quoted\"", CancellationToken.None);

        Assert.Equal(expected, reply.Outcome);
        // Joining the matches into one string checks ids, metadata and order together. No matches
        // give an empty string, which the failure rows expect as well.
        Assert.Equal(expectedMatches, string.Join(";", reply.Matches.Select(m => m.TargetId + "=" + m.Metadata)));
        Assert.Equal(["page \"quoted\""], server.QueriedPages);
    }

    /// <summary>
    /// The columns are status, Retry-After header, body, outcome and the detail text that follows
    /// the address. The long name is cut to 199 characters plus the ellipsis, so 200 in all. The
    /// two 503 rows get different outcomes, and only the first carries the header.
    /// </summary>
    public static TheoryData<int, string?, string, CloudServiceOutcome, string> FailedAnswers() => new()
    {
        // The service's own JSON error body: its message is the reason.
        { 500, null, "\"The cloud target database could not be read\"", CloudServiceOutcome.ServiceNotAvailable, "answered HTTP 500 (Internal Server Error): The cloud target database could not be read" },
        // A proxy's HTML page: its title, not its markup.
        { 502, null, "<html><head><title>502 Bad Gateway</title></head><body><center><h1>502 Bad Gateway</h1></center><hr>nginx</body></html>", CloudServiceOutcome.ServiceNotAvailable, "answered HTTP 502 (Bad Gateway): 502 Bad Gateway" },
        // A page name too long for the service: a refusal, kept to one short line.
        { 400, null, "\"" + new string('x', 100_000) + "\"", CloudServiceOutcome.BadAnswer, "answered HTTP 400 (Bad Request): " + new string('x', 199) + "…" },
        // The service says recognition is still starting: not a failure, a wait.
        { 503, "1", "\"Recognition is starting\"", CloudServiceOutcome.Starting, "answered HTTP 503 (Service Unavailable): Recognition is starting" },
        // A 503 without Retry-After is a service that is down.
        { 503, null, "down for maintenance", CloudServiceOutcome.ServiceNotAvailable, "answered HTTP 503 (Service Unavailable): down for maintenance" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public async Task AFailedAnswerNamesTheAddressAndTheServicesReason(int status, string? retryAfter, string body, CloudServiceOutcome expected, string expectedDetail)
    {
        await using var server = await CloudTestServer.StartAsync();
        server.Mode = CloudTestServer.Behaviour.Canned;
        (server.CannedStatus, server.CannedBody, server.CannedRetryAfter) = (status, body, retryAfter);
        using var client = new HttpClient();
        var service = new HttpCloudRecognitionService(client, server.BaseUrl);

        var reply = await service.QueryAsync("p", CancellationToken.None);

        Assert.Equal(expected, reply.Outcome);
        // BaseUrl ends in "/api/", so the relative path resolves to "/api/cloud/query" below it;
        // the detail has to open with that full address.
        Assert.Equal(new Uri(server.BaseUrl, "cloud/query") + " " + expectedDetail, reply.Detail);
        // The Starting row sends a Retry-After of "1", read as one second; the other rows must
        // report no delay.
        Assert.Equal(expected == CloudServiceOutcome.Starting ? TimeSpan.FromSeconds(1) : TimeSpan.Zero, reply.RetryAfter);
    }

    [Fact]
    public async Task AnAnswerTooLargeToBeAListOfMatchesIsRefusedUnread()
    {
        await using var server = await CloudTestServer.StartAsync();
        server.Mode = CloudTestServer.Behaviour.Canned;
        // One entry is 17 characters and a comma, so 400,000 of them make about 7.2 million bytes,
        // well over the limit. The text is valid JSON sent with the default status 200, which
        // leaves its size as the reason for refusal.
        server.CannedBody = "{\"results\": [" + string.Join(",", Enumerable.Repeat("{\"targetId\": \"t\"}", 400_000)) + "]}";
        using var client = new HttpClient();

        var reply = await new HttpCloudRecognitionService(client, server.BaseUrl).QueryAsync("p", CancellationToken.None);

        Assert.Equal(CloudServiceOutcome.BadAnswer, reply.Outcome);
        Assert.Contains("more than 4 MB", reply.Detail);
    }

    [Fact]
    public async Task AnUnreachableServiceIsNoNetworkAndACancelledCallIsATimeout()
    {
        using var client = new HttpClient();
        var unreachable = new HttpCloudRecognitionService(client, CloudTestServer.UnreachableBaseUrl());
        Assert.Equal(CloudServiceOutcome.NetworkUnreachable, (await unreachable.InitializeAsync(CancellationToken.None)).Outcome);

        await using var server = await CloudTestServer.StartAsync();
        server.Mode = CloudTestServer.Behaviour.Stall;
        // The token fires after 200 ms, long before the server's 20-second stall ends, so the
        // outcome comes from the cancellation and not from an answer. An exception escaping
        // QueryAsync would fail the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var stalled = new HttpCloudRecognitionService(client, server.BaseUrl);
        Assert.Equal(CloudServiceOutcome.TimedOut, (await stalled.QueryAsync("p", timeout.Token)).Outcome);
    }

    /// <summary>
    /// Each row breaks one rule. Without the final slash, resolving "cloud/query" would replace
    /// "api" instead of going below it; the second address has the slash but the wrong scheme.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000/api")]
    [InlineData("ftp://127.0.0.1/api/")]
    public void TheServiceAddressMustBeHttpAndEndInASlash(string address)
    {
        using var client = new HttpClient();
        // The constructor itself has to throw, so a bad address shows up before a request is made.
        Assert.Throws<ArgumentException>(() => new HttpCloudRecognitionService(client, new Uri(address)));
    }
}
