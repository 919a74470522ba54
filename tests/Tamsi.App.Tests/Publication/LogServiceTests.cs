/*
 * Checks the reports LogService sends, byte for byte, against a scripted server that records
 * requests and gives prepared answers. App events go to one fixed path, while content reports go
 * to a path built from the static last tracked image, so tests of content set that image first.
 * LogService's methods return routines that do their work only when the context runs them.
 * Failures of the service must leave the app's state and log untouched.
 */
using System.Text;
using Tamsi.App.Publication;
using Tamsi.App.Recognition;
using Tamsi.Platform.Engine;
using Tamsi.Records;

namespace Tamsi.App.Tests.Publication;

public sealed class LogServiceTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private const string EventPath = "/api/ar/log";

    private readonly ScriptedServiceServer _server;
    private readonly PublicationTestContext _context;

    public LogServiceTests(ScriptedServiceServer server)
    {
        _server = server;
        _context = new PublicationTestContext(server);
        // App events are answered with an empty 200 by default; tests that need another answer, or
        // use another path, register their own.
        _server.Respond(EventPath, 200, "");
    }

    public void Dispose() => _context.Dispose();

    [Fact]
    public void AnAppEventIsPostedAsCompactJsonInFieldOrder()
    {
        var id = _context.Device.DeviceIdentifier;

        _context.Run(LogService.LogEvent("FirstLaunch", id));

        var report = Assert.Single(_server.Requests);
        Assert.Equal(("POST", EventPath), (report.Method, report.Target));
        // The whole body is compared as text, so a changed field order or any added whitespace
        // fails the test.
        Assert.Equal($$"""{"AppId":"{{id}}","EventName":"FirstLaunch","EventData":"{{id}}","Platform":"android","AppVersion":"2.5.1"}""", Encoding.UTF8.GetString(report.Body));
        Assert.Equal("application/json", report.Header("Content-Type"));
        // The lookup headers belong to page lookups only.
        Assert.DoesNotContain(report.HeaderNames, n => n.StartsWith("app", StringComparison.Ordinal) || n == "demoview");
    }

    [Fact]
    public void EventTextIsEscapedAsJsonStrings()
    {
        _context.Run(LogService.LogEvent("CloudError", "say \"hi\"\\\n blåbær"));

        var body = Encoding.UTF8.GetString(Assert.Single(_server.Requests).Body);
        Assert.Contains("\"EventData\":\"say \\\"hi\\\"\\\\\\n blåbær\"", body);
    }

    [Fact]
    public void OpenedContentIsReportedAgainstThePageLookedUpLast()
    {
        // This page does not contain the item reported below. The request must still go to
        // publication 7, page 3, which shows that the path follows the last tracked image and not
        // the item's origin.
        var pageB = new ArTrackingImage { PublicationId = 7, PageNumber = 3 };
        PublicationTestContext.SetLastTrackedImage(pageB);
        var itemOnPageA = new ArContent { Id = 42, ContentType = InteractiveContentTypesAr.ARGallery };
        var target = "/api/publication/7/artrackingimage/3/log";
        _server.Respond(target, 200, "");

        _context.Run(LogService.LogContent(itemOnPageA));

        var report = Assert.Single(_server.Requests);
        Assert.Equal(("POST", target), (report.Method, report.Target));
        var id = _context.Device.DeviceIdentifier;
        // The content type is written as its number, 1 for ARGallery, and the page is absent from
        // the body because the path names it.
        Assert.Equal($$"""{"AppId":"{{id}}","EventName":"Open","EventData":"","Platform":"android","AppVersion":"2.5.1","ContentType":1,"ContentId":42}""", Encoding.UTF8.GetString(report.Body));
        Assert.Equal("application/json", report.Header("Content-Type"));
    }

    [Fact]
    public void KindsOutsideTheNamedOnesAndNegativeNumbersAreWrittenAsIntegers()
    {
        // Minus one and zero are ordinary values here: they go into the path unchanged and do not
        // count as "no page".
        PublicationTestContext.SetLastTrackedImage(new ArTrackingImage { PublicationId = -1, PageNumber = 0 });

        _context.Run(LogService.LogContent(new ArContent { Id = -5, ContentType = (InteractiveContentTypesAr)7 }));

        var report = Assert.Single(_server.Requests);
        Assert.Equal("/api/publication/-1/artrackingimage/0/log", report.Target);
        Assert.EndsWith("\"ContentType\":7,\"ContentId\":-5}", Encoding.UTF8.GetString(report.Body));
    }

    [Fact]
    public void WithoutAPageFromTheLatestLookupNothingIsSent()
    {
        // StartRoutine runs the routine up to its first wait, so a routine that is done on return
        // never waited for anything.
        var routine = _context.Runner.StartRoutine(LogService.LogContent(new ArContent { Id = 1 }));

        // It ends inside the starting call, before any request could be made.
        Assert.True(routine.IsDone);
        // Stepping on gives any request that was started after all the chance to show up before
        // the assertions.
        _context.Host.StepUntilSettled();
        Assert.Empty(_server.Requests);
        Assert.Empty(_context.Log.Entries);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void AnErrorAnswerChangesNothing(int status)
    {
        var page = new ArTrackingImage { PublicationId = 7, PageNumber = 3 };
        PublicationTestContext.SetLastTrackedImage(page);
        // Both report paths answer with an error, so the app event and the content report are each
        // tried against it.
        _server.Respond(EventPath, status, "\"Internal error\"");
        _server.Respond("/api/publication/7/artrackingimage/3/log", status, "\"Internal error\"");

        _context.Run(LogService.LogEvent("CloudError", "UPDATE_ERROR_TIMESTAMP_OUT_OF_RANGE"));
        _context.Run(LogService.LogContent(new ArContent { Id = 1 }));

        Assert.Equal(2, _server.Requests.Count);
        // The very same page object must still be current: a failed report neither clears nor
        // replaces it.
        Assert.Same(page, SimpleCloudHandler.LastTrackedImage);
        Assert.Empty(_context.Log.Entries);
    }

    [Fact]
    public void AnUnreachableServiceChangesNothingEither()
    {
        _context.Settings.NetworkEnabled = false;

        // With the network switched off the routine must still come to an end by itself, without
        // an entry in the log.
        var routine = _context.Run(LogService.LogEvent("CloudError", "INIT_ERROR_NO_NETWORK_CONNECTION"));

        Assert.True(routine.IsDone);
        Assert.Empty(_server.Requests);
        Assert.Empty(_context.Log.Entries);
    }

    [Fact]
    public void ThreePressesSendThreeReports()
    {
        PublicationTestContext.SetLastTrackedImage(new ArTrackingImage { PublicationId = 12, PageNumber = 1 });
        var video = new ArContent { Id = 101, ContentType = InteractiveContentTypesAr.ARVideo };
        var target = "/api/publication/12/artrackingimage/1/log";
        _server.Respond(target, 200, "");

        // ToArray starts all three routines before the first step, so the reports overlap. Left
        // lazy, the sequence would start new routines each time the condition below enumerated it.
        var presses = Enumerable.Range(0, 3).Select(_ => _context.Runner.StartRoutine(LogService.LogContent(video))).ToArray();
        _context.Host.StepUntil(() => presses.All(p => p.IsDone));

        var reports = _server.RequestsTo(target);
        Assert.Equal(3, reports.Count);
        // Three requests with one distinct body: repeated presses are neither merged nor numbered.
        Assert.Single(reports.Select(r => Encoding.UTF8.GetString(r.Body)).Distinct());
    }

    [Fact]
    public void MissingContentIsAnError()
    {
        // An empty page is enough here. It rules out the missing page as the reason why nothing is
        // sent.
        PublicationTestContext.SetLastTrackedImage(new ArTrackingImage());

        // The null is detected while the routine runs, so the exception ends up in the log and is
        // not thrown into the test.
        _context.Runner.StartRoutine(LogService.LogContent(null!));

        Assert.Contains(_context.Log.Entries, e => e.Level == LogLevel.Exception && e.Exception is ArgumentNullException);
        _context.Host.StepUntilSettled();
        Assert.Empty(_server.Requests);
    }
}
