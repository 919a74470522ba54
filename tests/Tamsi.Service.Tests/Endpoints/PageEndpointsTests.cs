/*
 * Checks the page records and the publication list the service gives to the app. A record leaves
 * the service with its address placeholders filled in and its demo-only parts removed, unless the
 * request carries the header demoview: true. LookUp fetches a page with or without that header and
 * returns status and body. Unknown pages and damaged records must still answer with a quoted JSON
 * string, and one bad record must not disturb the others.
 */
using System.Net;
using System.Text.Json;
using Tamsi.Service.Tests.SampleContent;

namespace Tamsi.Service.Tests.Endpoints;

public sealed class PageEndpointsTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    private ServiceUnderTest Service => fixture.Service;

    [Fact]
    public async Task AKnownPageAnswersItsRecordWithTheServersOwnAddresses()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/publication/12/artrackingimage/1");
        request.Headers.Add("appid", "device-1");
        request.Headers.Add("appversion", "1.0.0");
        request.Headers.Add("appplatform", "android");
        using var response = await Service.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var json = await response.Content.ReadAsStringAsync();
        // Looks for the common start of the placeholders, so one left unfilled anywhere in the
        // record fails, not just in the video address checked below.
        Assert.DoesNotContain("{SERVER_", json);
        var record = PageRecord.Read(json);
        Assert.Equal(12, record.PublicationId);
        Assert.Equal(1, record.PageNumber);
        var video = Assert.Single(record.ArContent!, item => item.ContentType == 0);
        // ServerUrl ends with a slash, so the path is appended without one.
        Assert.Equal(Service.Server.ServerUrl + "media/video/welcome.mp4", video.ContentData.ProgressiveMp4Url);

        // The address in the record is one the service really serves.
        using var media = await Service.Client.GetAsync(video.ContentData.ProgressiveMp4Url);
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
        Assert.Equal("video/mp4", media.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task TheHostPlaceholderKeepsTheRecordsOwnScheme()
    {
        var record = PageRecord.Read(await Service.Client.GetStringAsync("api/publication/12/artrackingimage/2"));

        var popup = Assert.Single(record.ArContent!, item => item.ContentType == 0);
        // Only host and port are filled in here; the http in front comes from the record. On page
        // 1 the scheme is part of what the service supplies.
        Assert.Equal($"http://127.0.0.1:{Service.Server.Port}/media/video/popup.mp4", popup.ContentData.ProgressiveMp4Url);
    }

    /// <summary>
    /// The expected message repeats the page and publication as asked for. A null message leaves
    /// the wording open for the two escaped forms, where only the 404 and the quotes count.
    /// </summary>
    [Theory]
    [InlineData("12", "7", "Page 7 of publication 12 was not found")]       // the cloud knows it, the service has no record
    [InlineData("99", "1", "Page 1 of publication 99 was not found")]
    [InlineData("12", "6", "Page 6 of publication 12 was not found")]       // demo-only page outside demo view
    [InlineData("12", "1.json", "Page 1.json of publication 12 was not found")]
    [InlineData("12", "%2E%2E", null)]
    [InlineData("12", "a%2Fb", null)]
    public async Task AnUnknownPageGets404WithAQuotedMessage(string brochureId, string pageIndex, string? message)
    {
        using var response = await Service.Client.GetAsync($"api/publication/{brochureId}/artrackingimage/{pageIndex}");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        // The quotes are checked on the raw body, so these checks also hold where no message is
        // given.
        Assert.StartsWith("\"", body);
        Assert.EndsWith("\"", body);
        if (message is not null)
            Assert.Equal(message, JsonSerializer.Deserialize<string>(body));
    }

    /// <summary>
    /// Only the value "true" unlocks demo content. A missing header, "false" and "1" all leave it
    /// locked.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("1", false)]
    [InlineData("true", true)]
    public async Task DemoViewUnlocksDemoOnlyPagesAndItems(string? demoView, bool unlocked)
    {
        var page6 = await LookUp("6", demoView);
        var page4 = await LookUp("4", demoView);

        Assert.Equal(unlocked ? HttpStatusCode.OK : HttpStatusCode.NotFound, page6.Status);
        Assert.Equal(HttpStatusCode.OK, page4.Status);
        var items = PageRecord.Read(page4.Body).ArContent!.Select(i => i.Id).ToList();
        // Page 4 is served either way and only its item 404 is demo-only, while page 6 as a whole
        // disappears outside demo view.
        Assert.Equal(unlocked ? [401, 402, 403, 404] : [401, 402, 403], items);
        // The demo marks are the service's own business and never reach the app.
        Assert.DoesNotContain("demoOnly", page4.Body);
        Assert.DoesNotContain("demoOnly", page6.Body);
    }

    [Fact]
    public async Task ADamagedRecordIsA500WithAQuotedMessageAndOtherPagesStillWork()
    {
        // The JSON stops after a comma. The file is written while the service is running, so the
        // service has to meet the damage when it handles the request.
        await File.WriteAllTextAsync(Path.Combine(Service.ContentFolder, "records", "12", "damaged.json"), "{\"publicationId\": 12,");

        using var damaged = await Service.Client.GetAsync("api/publication/12/artrackingimage/damaged");
        using var intact = await Service.Client.GetAsync("api/publication/12/artrackingimage/1");

        Assert.Equal(HttpStatusCode.InternalServerError, damaged.StatusCode);
        Assert.Equal("The page record could not be read", JsonSerializer.Deserialize<string>(await damaged.Content.ReadAsStringAsync()));
        Assert.Equal(HttpStatusCode.OK, intact.StatusCode);
        // The content folder is shared with the other tests, and the publication list is built
        // from the pages served.
        File.Delete(Path.Combine(Service.ContentFolder, "records", "12", "damaged.json"));
    }

    /// <summary>
    /// The order is part of the check: pages are sorted as numbers, so 10 comes last, where a sort
    /// as text would put it after 1. Demo view adds only page 6.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "1", "2", "3", "4", "5", "10" })]
    [InlineData("true", new[] { "1", "2", "3", "4", "5", "6", "10" })]
    public async Task ThePublicationListNamesThePagesServed(string? demoView, string[] pages)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/publications");
        if (demoView is not null)
            request.Headers.Add("demoview", demoView);
        using var response = await Service.Client.SendAsync(request);

        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var publication = Assert.Single(document.RootElement.EnumerateArray());
        Assert.Equal("12", publication.GetProperty("brochureId").GetString());
        Assert.Equal(pages, publication.GetProperty("pages").EnumerateArray().Select(p => p.GetString()!));
    }

    /// <summary>
    /// A null demoView sends no header at all, which is a different case from sending "false".
    /// Status and body are copied out because the response is disposed on return.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> LookUp(string page, string? demoView)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"api/publication/12/artrackingimage/{page}");
        if (demoView is not null)
            request.Headers.Add("demoview", demoView);
        using var response = await Service.Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
