/*
 * Drives the app's page lookup, report logging and icon loading over HTTPS against a running
 * service, then checks the results in the app and in the report table. The service and its
 * database are shared by the class, while xUnit builds a new instance, and so a new context, for
 * each test. Rows therefore pile up across tests, and a test that cares about them counts the rows
 * before it acts.
 */
using Tamsi.App.Publication;
using Tamsi.App.Recognition;
using Tamsi.Platform.Rendering;
using Tamsi.Records;

namespace Tamsi.App.Tests.Publication;

/// <summary>The publication client against the real local service and its SQLite report store.</summary>
public sealed class LocalServiceTests : IClassFixture<LocalServiceFixture>, IDisposable
{
    private readonly LocalServiceFixture _service;
    private readonly PublicationTestContext _context;

    public LocalServiceTests(LocalServiceFixture service)
    {
        _service = service;
        var server = service.Server;
        // The context gets the certificate's thumbprint along with the addresses, because the
        // service runs with a certificate of its own.
        _context = new PublicationTestContext(server.BaseUrl, server.DemoPageUrl, server.CertificateThumbprint);
    }

    public void Dispose() => _context.Dispose();

    [Fact]
    public void TheServicesAddressesHaveTheFormsTheAppRequires()
    {
        Assert.Equal(_service.Server.IconBaseUrl, ServiceSettings.IconBaseURl);
        Assert.Equal(_service.Server.DemoPageUrl, ServiceSettings.DemoPageURl);
    }

    [Fact]
    public void ASamplePageIsLookedUpAndRead()
    {
        var outcome = Lookup("12", "2");

        Assert.True(outcome.IsSuccessful, outcome.ErrorDescription);
        var page = outcome.Data!;
        Assert.Equal((12, 2, 210, 297), (page.PublicationId, page.PageNumber, page.PageWidth, page.PageHeight));
        // Only the first two ids are pinned, so the sample page may hold further content.
        Assert.Equal([201, 202], page.ArContent!.Select(c => c.Id).Take(2));
        var gallery = page.ArContent![0];
        Assert.Equal(InteractiveContentTypesAr.ARGallery, gallery.ContentType);
        Assert.True(gallery.ContentData.Images!.Count >= 5);
        // The service filled in its own address.
        Assert.StartsWith(_service.Server.ServerUrl, page.TrackingImageUrl);
    }

    [Fact]
    public void APageTheServiceDoesNotKnowGivesItsMessageWithoutQuotes()
    {
        var outcome = Lookup("12", "7");

        Assert.False(outcome.IsSuccessful);
        Assert.Null(outcome.Data);
        Assert.Equal("Page 7 of publication 12 was not found", outcome.ErrorDescription);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheDemoOnlyPageIsServedOnlyInDemoView(int? demoView, bool expectPage)
    {
        // The null case leaves the preference unset, which must behave like any value other than
        // 1.
        if (demoView is { } value)
            _context.Preferences.Set(PublicationService.DemoViewPreference, value);

        var outcome = Lookup("12", "6");

        Assert.Equal(expectPage, outcome.IsSuccessful);
        // The demo-only page carries content of kind 7, compared as a number through a cast.
        if (expectPage)
            Assert.Contains(outcome.Data!.ArContent!, c => (int)c.ContentType == 7);
    }

    [Fact]
    public void ReportsAreStoredAsRowsWithTheBodiesTheAppSent()
    {
        // Other tests in the class may already have stored rows, so just those after this count
        // belong to this test.
        var before = _service.ReadReportRows().Count;
        var id = _context.Device.DeviceIdentifier;
        var page = Lookup("12", "2").Data!;
        // LogContent takes the page from the last tracked image, not from the content item.
        // Setting it here gives the rows below publication 12 and page 2.
        PublicationTestContext.SetLastTrackedImage(page);
        var gallery = page.ArContent![0];

        _context.Run(LogService.LogEvent("FirstLaunch", id));
        for (var press = 0; press < 3; press++)
            _context.Run(LogService.LogContent(gallery));

        var rows = _service.ReadReportRows().Skip(before).ToArray();
        Assert.Equal(4, rows.Length);
        // An app event belongs to no page, so its publication, page, content type and content id
        // are all null.
        Assert.Equal(new ReportRow("FirstLaunch", id, id, "android", PublicationTestContext.AppVersion, null, null, null, null,
            $$"""{"AppId":"{{id}}","EventName":"FirstLaunch","EventData":"{{id}}","Platform":"android","AppVersion":"2.5.1"}"""), rows[0]);
        // Publication 12 and page 2 appear in the columns but not in the JSON body: the app sends
        // them in the request path. Content type 1 and id 201 come from the body.
        var opened = new ReportRow("Open", "", id, "android", PublicationTestContext.AppVersion, 12, 2, 1, 201,
            $$"""{"AppId":"{{id}}","EventName":"Open","EventData":"","Platform":"android","AppVersion":"2.5.1","ContentType":1,"ContentId":201}""");
        Assert.All(rows[1..], row => Assert.Equal(opened, row));
    }

    [Fact]
    public void ContentOpenedBeforeAnyLookupLeavesNoRow()
    {
        var before = _service.ReadReportRows().Count;
        // Checks the precondition: LastTrackedImage is static, so a value left by an earlier test
        // would make the report below go out.
        Assert.Null(SimpleCloudHandler.LastTrackedImage);

        _context.Run(LogService.LogContent(new ArContent { Id = 101 }));

        Assert.Equal(before, _service.ReadReportRows().Count);
    }

    [Fact]
    public void AnIconLoadsFromTheIconBaseAddress()
    {
        // Stays null unless the loader calls back with a texture, which is what the first
        // assertion detects.
        Texture? icon = null;

        _context.Run(TextureImageHelper.LoadImageToTexture(ServiceSettings.IconBaseURl + "link.png", t => icon = t));

        Assert.NotNull(icon);
        Assert.True(icon.Width > 0 && icon.Height > 0);
    }

    /// <summary>
    /// Runs one lookup to its end and returns what the callback received. It throws both when the
    /// callback was never called and when it was called with null, so callers can use the result
    /// directly.
    /// </summary>
    private PublicationService.Result<ArTrackingImage> Lookup(string brochureId, string pageIndex)
    {
        PublicationService.Result<ArTrackingImage>? outcome = null;
        _context.Run(new PublicationService().GetTrackingImage(new MetaData { BrochureId = brochureId, PageIndex = pageIndex }, r => outcome = r));
        return outcome ?? throw new Xunit.Sdk.XunitException("the lookup delivered no result");
    }
}
