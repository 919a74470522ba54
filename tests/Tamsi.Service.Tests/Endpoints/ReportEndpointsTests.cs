/*
 * Checks how usage reports are received, stored and summed up, and how served page records are
 * counted as sightings. The tests start a service of their own, so row counts begin at zero and
 * need no cleaning up. Post sends a report, Look fetches a record, and StoredReports reads the
 * rows straight from the SQLite file, bypassing the endpoints. Where time matters, a
 * FixedTimeProvider is handed to the service and moved by the test. Summary and sightings are read
 * with the bearer token ServiceUnderTest.SummaryToken.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tamsi.Service.Reports;

namespace Tamsi.Service.Tests.Endpoints;

public sealed class ReportEndpointsTests
{
    private const string FirstLaunch = """{"AppId":"device-1","EventName":"FirstLaunch","EventData":"device-1","Platform":"android","AppVersion":"1.2.0"}""";
    /// <summary>
    /// Also serves as a template: tests change the device or the content with Replace, which does
    /// nothing if the searched text no longer occurs. Changing this layout means checking those
    /// calls.
    /// </summary>
    private const string OpenGallery = """{"AppId":"device-1","EventName":"Open","EventData":"","Platform":"android","AppVersion":"1.2.0","ContentType":1,"ContentId":201}""";

    /// <summary>
    /// Deliberately off the full hour, at 09:26:53 UTC, so that rounding down to the hour is
    /// visible in the sightings test.
    /// </summary>
    private static readonly DateTimeOffset s_receivedAt = new(2025, 3, 14, 9, 26, 53, TimeSpan.Zero);

    [Fact]
    public async Task ReportsAreStoredOneRowEachWithReceiveTimeAndRawJson()
    {
        var clock = new FixedTimeProvider(s_receivedAt);
        await using var service = await ServiceUnderTest.StartAsync(clock);

        using var general = await Post(service, "api/ar/log", FirstLaunch);
        // Moving the clock between the two posts shows that the time is taken when a report
        // arrives, not when the service starts.
        clock.Now = s_receivedAt.AddMinutes(1);
        using var content = await Post(service, "api/publication/12/artrackingimage/2/log", OpenGallery);

        Assert.Equal(HttpStatusCode.OK, general.StatusCode);
        Assert.Equal(HttpStatusCode.OK, content.StatusCode);
        var stored = StoredReports(service);
        Assert.Equal(2, stored.Count);
        // The raw JSON must be the text as sent, so a report that was parsed and written out again
        // with other spacing or key order would fail.
        Assert.Equal((FirstLaunch, s_receivedAt), (stored[0].Report.RawJson, stored[0].ReceivedAt));
        // The general route has no publication in its path, so the column stays null instead of
        // becoming 0.
        Assert.Null(stored[0].Report.PublicationId);
        Assert.Equal((OpenGallery, s_receivedAt.AddMinutes(1)), (stored[1].Report.RawJson, stored[1].ReceivedAt));
        // 12 and 2 come from the path, 1 and 201 from the body.
        Assert.Equal((12, 2, 1, 201), (stored[1].Report.PublicationId, stored[1].Report.PageNumber, stored[1].Report.ContentType, stored[1].Report.ContentId));
    }

    [Fact]
    public async Task QuotesAndSqlInReportTextsAreStoredAsPlainData()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        // The AppId would close a string and drop the table if it were pasted into the SQL text.
        // The EventData mixes a single quote with escaped double quotes, which must come back
        // unescaped.
        const string body = """{"AppId":"x'); DROP TABLE reports; --","EventName":"CloudError","EventData":"it's \"NO_NETWORK\"","Platform":"android","AppVersion":"1"}""";

        using var response = await Post(service, "api/ar/log", body);
        // A second report after the hostile one shows that the table still exists and takes rows.
        using var next = await Post(service, "api/ar/log", FirstLaunch);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var stored = StoredReports(service);
        Assert.Equal(2, stored.Count);
        Assert.Equal("x'); DROP TABLE reports; --", stored[0].Report.AppId);
        Assert.Equal("it's \"NO_NETWORK\"", stored[0].Report.EventData);
    }

    /// <summary>
    /// The cases run from bodies that are no JSON object, through a missing, empty or wrongly typed
    /// event name and a null AppId, to JSON cut short. Content reports also need whole numbers for
    /// ContentType and ContentId, so "201" in quotes and 1.5 fail. Lone surrogates and a NUL
    /// character are valid JSON escapes but refused as text. The last two have a sound body and a
    /// bad path: a word, and 99999999999, which is beyond the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string, string> MalformedReports => new()
    {
        { "api/ar/log", "" },
        { "api/ar/log", "not json" },
        { "api/ar/log", "[]" },
        { "api/ar/log", "\"FirstLaunch\"" },
        { "api/ar/log", "{}" },
        { "api/ar/log", """{"EventName":""}""" },
        { "api/ar/log", """{"EventName":5}""" },
        { "api/ar/log", """{"EventName":"Open","AppId":null}""" },
        { "api/ar/log", """{"EventName":"Open",""" },
        { "api/publication/12/artrackingimage/2/log", """{"EventName":"Open","ContentType":1}""" },
        { "api/publication/12/artrackingimage/2/log", """{"EventName":"Open","ContentType":1,"ContentId":"201"}""" },
        { "api/publication/12/artrackingimage/2/log", """{"EventName":"Open","ContentType":1.5,"ContentId":201}""" },
        { "api/ar/log", """{"EventName":"Open\ud800"}""" },
        { "api/ar/log", """{"EventName":"Open","EventData":"a\u0000b"}""" },
        { "api/publication/12/artrackingimage/2/log", """{"EventName":"Open","AppId":"\udc00x","ContentType":1,"ContentId":201}""" },
        { "api/publication/twelve/artrackingimage/2/log", OpenGallery },
        { "api/publication/12/artrackingimage/99999999999/log", OpenGallery },
    };

    [Theory]
    [MemberData(nameof(MalformedReports))]
    public async Task AMalformedReportGets400WithAQuotedMessageAndIsNotStored(string path, string body)
    {
        await using var service = await ServiceUnderTest.StartAsync();

        using var response = await Post(service, path, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(string.IsNullOrEmpty(JsonSerializer.Deserialize<string>(await response.Content.ReadAsStringAsync())));
        // The service is new for this case, so an empty store proves that the refused report left
        // no row.
        Assert.Empty(StoredReports(service));
    }

    [Fact]
    public async Task ABodyThatIsNotUtf8IsRefused()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        // 0xC3 opens a two-byte UTF-8 sequence and needs a following byte from 0x80 to 0xBF, but
        // 0x28 is a plain bracket. The JSON around it is sound, so only the encoding is at fault.
        using var content = new ByteArrayContent([.. Encoding.ASCII.GetBytes("{\"EventName\":\""), 0xC3, 0x28, .. Encoding.ASCII.GetBytes("\"}")]);

        using var response = await service.Client.PostAsync("api/ar/log", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(StoredReports(service));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // no length announced: the limit still holds while reading
    public async Task AnOversizedBodyIsRefusedAndNotStored(bool chunked)
    {
        await using var service = await ServiceUnderTest.StartAsync(maxRequestBodyBytes: 1024);
        // The space before the closing quotes is needed, because a raw string literal cannot end
        // directly in a quote. It becomes the first character of EventData. With 4096 letters the
        // body is about four times the limit of 1024 bytes.
        var body = """{"EventName":"Open","EventData":" """ + new string('x', 4096) + "\"}";
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        // Without a length the service cannot refuse by the header and must count the bytes as
        // they arrive. Chunked encoding, switched on below, lets the body go out without one.
        if (chunked)
            content.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/ar/log") { Content = content };
        if (chunked)
            request.Headers.TransferEncodingChunked = true;

        using var response = await service.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(StoredReports(service));
    }

    [Fact]
    public async Task TheSummaryCountsByEventAndContentAndChangesNothing()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        // The four reports are chosen so that the counts differ: one FirstLaunch and one gallery
        // opening from device-1, the same opening from device-2, and an opening of item 101 on
        // page 1. That makes 4 reports from 2 devices, 3 Open against 1 FirstLaunch, and 2
        // openings of item 201 against 1 of item 101.
        await Post(service, "api/ar/log", FirstLaunch);
        await Post(service, "api/publication/12/artrackingimage/2/log", OpenGallery);
        await Post(service, "api/publication/12/artrackingimage/2/log", OpenGallery.Replace("device-1", "device-2"));
        await Post(service, "api/publication/12/artrackingimage/1/log", OpenGallery.Replace("\"ContentType\":1,\"ContentId\":201", "\"ContentType\":0,\"ContentId\":101"));

        // Without an Accept header the summary comes as text; the second request asks for JSON at
        // the same address.
        using var textRequest = new HttpRequestMessage(HttpMethod.Get, "api/reports/summary");
        textRequest.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServiceUnderTest.SummaryToken);
        using var textResponse = await service.Client.SendAsync(textRequest);
        var text = await textResponse.Content.ReadAsStringAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/reports/summary");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServiceUnderTest.SummaryToken);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var response = await service.Client.SendAsync(request);
        using var summary = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        Assert.Contains("Usage reports: 4 from 2 device(s)", text);
        Assert.Contains("ARGallery (1)", text);
        var root = summary.RootElement;
        Assert.Equal(4, root.GetProperty("total").GetInt64());
        // Comparing whole sequences also pins the order, with the larger count first. The content
        // list leaves out FirstLaunch, which names no content.
        Assert.Equal(
            [("Open", 3L), ("FirstLaunch", 1L)],
            root.GetProperty("byEvent").EnumerateArray().Select(e => (e.GetProperty("eventName").GetString()!, e.GetProperty("count").GetInt64())));
        Assert.Equal(
            [(2, 201, 2L), (1, 101, 1L)],
            root.GetProperty("byContent").EnumerateArray().Select(e => (e.GetProperty("pageNumber").GetInt32(), e.GetProperty("contentId").GetInt32(), e.GetProperty("count").GetInt64())));
        // Reading the summary twice must not add rows of its own.
        Assert.Equal(4, StoredReports(service).Count);
    }

    /// <summary>
    /// Five cases for both paths, ten in all: no header, a wrong token, the right token under the
    /// Basic scheme, the right token with one character too many, and the exact token. The fourth
    /// catches a comparison that checks only the beginning.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> TokenCases()
    {
        var cases = new TheoryData<string, string?, HttpStatusCode>();
        foreach (var path in new[] { "api/reports/summary", "api/reports/sightings/12/2" })
        {
            cases.Add(path, null, HttpStatusCode.Unauthorized);
            cases.Add(path, "Bearer wrong-token", HttpStatusCode.Unauthorized);
            cases.Add(path, "Basic " + ServiceUnderTest.SummaryToken, HttpStatusCode.Unauthorized);
            cases.Add(path, "Bearer " + ServiceUnderTest.SummaryToken + "x", HttpStatusCode.Unauthorized);
            cases.Add(path, "Bearer " + ServiceUnderTest.SummaryToken, HttpStatusCode.OK);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(TokenCases))]
    public async Task TheSummaryAndTheSightingsAnswerOnlyTheSummaryToken(string path, string? authorization, HttpStatusCode expected)
    {
        await using var service = await ServiceUnderTest.StartAsync();
        // Fetches a record first, so page 2 has a sighting and the sightings answer has something
        // to show or to withhold.
        await service.Client.GetAsync("api/publication/12/artrackingimage/2");
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (authorization is not null)
            request.Headers.TryAddWithoutValidation("Authorization", authorization);

        using var response = await service.Client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        if (expected != HttpStatusCode.OK)
        {
            var body = await response.Content.ReadAsStringAsync();
            // A refusal must not carry the answer along: these words mark the text summary and the
            // sightings JSON.
            Assert.DoesNotContain("Usage reports", body);
            Assert.DoesNotContain("hours", body);
        }
    }

    /// <summary>
    /// The looks at page 2 fall at 09:26:53, 09:56:53 and 11:26:53. Rounded down to the hour, that
    /// gives two for 09:00 and one for 11:00, and the empty hour between them does not appear.
    /// </summary>
    [Fact]
    public async Task EachRecordServedCountsAsASightingOfItsPageInItsHour()
    {
        var clock = new FixedTimeProvider(s_receivedAt);
        await using var service = await ServiceUnderTest.StartAsync(clock);
        await Look(service, "api/publication/12/artrackingimage/2", "device-1");
        clock.Now = s_receivedAt.AddMinutes(30);
        await Look(service, "api/publication/12/artrackingimage/2", "device-2");
        clock.Now = s_receivedAt.AddHours(2);
        await Look(service, "api/publication/12/artrackingimage/2", "device-1");
        await Look(service, "api/publication/12/artrackingimage/1", "device-1");
        // Pages not served are no sightings; nor are the reports the app sends.
        await Look(service, "api/publication/12/artrackingimage/999", "device-1");
        // The escaped slash stays inside one path segment, so the publication asked for is "../12"
        // and not 12, and nothing may be counted for page 2.
        await Look(service, "api/publication/..%2F12/artrackingimage/2", "device-1");
        await Post(service, "api/publication/12/artrackingimage/2/log", OpenGallery);

        using var request = new HttpRequestMessage(HttpMethod.Get, "api/reports/sightings/12/2");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServiceUnderTest.SummaryToken);
        using var response = await service.Client.SendAsync(request);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        var root = answer.RootElement;
        Assert.Equal((12, 2, 3L), (root.GetProperty("publicationId").GetInt32(), root.GetProperty("pageNumber").GetInt32(), root.GetProperty("total").GetInt64()));
        // The start is formatted with its offset, so an hour reported in another time zone would
        // fail even if it meant the same moment.
        Assert.Equal(
            [("2025-03-14T09:00:00+00:00", 2L), ("2025-03-14T11:00:00+00:00", 1L)],
            root.GetProperty("hours").EnumerateArray().Select(h => (h.GetProperty("start").GetDateTimeOffset().ToString("yyyy-MM-dd'T'HH:mm:sszzz", System.Globalization.CultureInfo.InvariantCulture), h.GetProperty("count").GetInt64())));
        // Page 1 was looked at once and is counted apart from page 2.
        Assert.Equal(1, service.Server.Reports.SightingsOf(12, 1).Total);
        // Only the posted report is a stored report; sightings are kept apart and add no rows
        // here.
        Assert.Single(StoredReports(service));
    }

    /// <summary>
    /// A word, a number beyond int, and a publication that decodes to 1' OR 1=1. The request
    /// carries the right token, so the 400 is about the path and not about access.
    /// </summary>
    [Theory]
    [InlineData("api/reports/sightings/12/two")]
    [InlineData("api/reports/sightings/12/99999999999")]
    [InlineData("api/reports/sightings/1%27%20OR%201=1/2")]
    public async Task SightingsOfAPageThatIsNotANumberAreRefused(string path)
    {
        await using var service = await ServiceUnderTest.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServiceUnderTest.SummaryToken);

        using var response = await service.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task ReportsSurviveARestartInTheSameSqliteFile()
    {
        await using var service = await ServiceUnderTest.StartAsync();
        await Post(service, "api/ar/log", FirstLaunch);

        // One report before the restart and one after it: a count of 2 shows that the old row was
        // kept and that the reopened file still takes new ones.
        await service.RestartAsync();
        await Post(service, "api/ar/log", FirstLaunch);

        Assert.Equal(2, StoredReports(service).Count);
        Assert.True(File.Exists(service.Server.DatabasePath));
    }

    /// <summary>
    /// Fetches a record as a device would, with its appid. The status is not checked, because the
    /// sightings test also uses this for pages that are not served.
    /// </summary>
    private static async Task Look(ServiceUnderTest service, string path, string appId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("appid", appId);
        using var response = await service.Client.SendAsync(request);
    }

    /// <summary>
    /// Returns the response undisposed, so a caller that checks it takes it over with using.
    /// </summary>
    private static async Task<HttpResponseMessage> Post(ServiceUnderTest service, string path, string body) =>
        await service.Client.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>
    /// Opens a second store on the file the service is using, so the tests see what was really
    /// written. The system clock passed here does not touch the rows: ReadAll returns the receive
    /// times the service stored.
    /// </summary>
    private static IReadOnlyList<StoredReport> StoredReports(ServiceUnderTest service) =>
        new SqliteReportStore(service.Server.DatabasePath, TimeProvider.System).ReadAll();
}
