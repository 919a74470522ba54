/*
 * Follows a page lookup from the outgoing request to the outcome handed to the callback. Each test
 * prepares an answer on the scripted server, runs the routine from GetTrackingImage in a context
 * and then inspects the recorded requests, the collected outcomes and the log. An outcome can be a
 * success, a failure with a text for the user, null when the body was not a page record, or no
 * call at all, and the tests keep these four apart. Tests that need other addresses or another
 * work queue dispose the default context before they create their own.
 */
using System.Net;
using System.Net.Sockets;
using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.Records;

namespace Tamsi.App.Tests.Publication;

public sealed class PublicationServiceTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private const string PagePath = "/api/publication/12/artrackingimage/3";
    /// <summary>
    /// The smallest answer that still identifies a page: tests recognise it by publication 12, page
    /// 3 and content id 42.
    /// </summary>
    private const string PageJson = """{"publicationId": 12, "pageNumber": 3, "pageWidth": 210, "pageHeight": 297, "arContent": [{"id": 42, "contentType": 1}]}""";

    private readonly ScriptedServiceServer _server;
    private readonly PublicationTestContext _context;
    /// <summary>
    /// Collects each value the callback receives. A null entry means the callback was called
    /// without a result, while an empty list means it was never called.
    /// </summary>
    private readonly List<PublicationService.Result<ArTrackingImage>?> _outcomes = new();

    public PublicationServiceTests(ScriptedServiceServer server)
    {
        _server = server;
        _context = new PublicationTestContext(server);
    }

    public void Dispose() => _context.Dispose();

    [Fact]
    public void APageRecordIsFetchedWithTheAppsHeadersInOrder()
    {
        _server.Respond(PagePath, 200, PageJson);

        Lookup("12", "3");

        var outcome = Assert.Single(_outcomes)!;
        Assert.True(outcome.IsSuccessful);
        Assert.Equal((12, 3, 42), (outcome.Data!.PublicationId, outcome.Data.PageNumber, outcome.Data.ArContent![0].Id));
        var request = Assert.Single(_server.Requests);
        Assert.Equal(("GET", PagePath), (request.Method, request.Target));
        Assert.Empty(request.Body);
        // The filter leaves out headers added by the HTTP stack and keeps the order in which the
        // app's own were sent.
        Assert.Equal(["appid", "appversion", "appplatform"], request.HeaderNames.Where(n => n.StartsWith("app", StringComparison.Ordinal)));
        Assert.Equal(_context.Device.DeviceIdentifier, request.Header("appid"));
        Assert.Equal(PublicationTestContext.AppVersion, request.Header("appversion"));
        Assert.Equal("android", request.Header("appplatform"));
    }

    /// <summary>
    /// The preference counts as on only at exactly 1: unset, 0 and 2 all leave the header out, so
    /// it is no "non-zero is true" flag.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void OnlyDemoViewOneAsksForTheDemoViewLastOfTheHeaders(int? demoView, bool expectHeader)
    {
        if (demoView is { } value)
            _context.Preferences.Set(PublicationService.DemoViewPreference, value);
        _server.Respond(PagePath, 200, PageJson);

        Lookup("12", "3");

        var request = Assert.Single(_server.Requests);
        var appHeaders = request.HeaderNames.Where(n => n is "appid" or "appversion" or "appplatform" or "demoview");
        // When it is sent, demoview comes after the three standing headers; otherwise the list is
        // those three and nothing more.
        Assert.Equal(expectHeader ? ["appid", "appversion", "appplatform", "demoview"] : ["appid", "appversion", "appplatform"], appHeaders);
        Assert.Equal(expectHeader ? "true" : null, request.Header("demoview"));
    }

    [Fact]
    public void TheUrlIsWrittenToTheSystemLogBeforeTheRequestIsSent()
    {
        _server.Respond(PagePath, 200, PageJson);
        // Each information line with the number of requests already handed to the network when it was written.
        var lines = new List<(string Message, int RequestsInFlight)>();
        // The context's sink is kept so that the replacement can pass entries on and be swapped
        // out again afterwards.
        var captured = _context.Host.Services.Get<ISystemLogSink>();
        _context.Host.Services.Set<ISystemLogSink>(new ForwardingSink(entry =>
        {
            // The count is taken at the moment of writing, because after the lookup it could no
            // longer tell which came first.
            if (entry.Level == LogLevel.Information)
                lines.Add((entry.Message, _context.Host.Engine.MainThread.PendingOperations));
            captured.Write(entry);
        }));
        try
        {
            Lookup("12", "3");
        }
        finally
        {
            // Restored even when the lookup throws, so the context is disposed with the sink it
            // started with.
            _context.Host.Services.Set(captured);
        }

        // Exactly one information line is expected, holding the full URL, with 0 operations
        // pending when it was written. A line logged after sending would carry a count of 1.
        Assert.Equal([(_server.BaseUrl + "publication/12/artrackingimage/3", 0)], lines);
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// Used only as a marker in the table and compared by equality; the text shown to the user
    /// comes from Translation.
    /// </summary>
    private const string StatusText = "(HTTP {0})";

    // The description expected: the text itself, or StatusText for the translated text naming the status.
    public static TheoryData<int, string, string> FailedLookups => new()
    {
        { 404, "\"Page not found\"", "Page not found" },
        { 404, "\"Siden bl\\u00e5 \\\"7\\\" findes ikke\"", "Siden blå \"7\" findes ikke" },
        { 500, "Server \"busy\", try later", "Server busy, try later" },
        { 500, "\"First line\\r\\nsecond line\"", "First line\nsecond line" },
        { 500, "Busy\rtry later\t!", "Busy\ntry later !" },
        { 503, "", StatusText },
        { 503, "  \r\n ", StatusText },
        { 502, "<html><head><title>502 Bad Gateway</title></head><body>" + new string('x', 3000) + "</body></html>", StatusText },
        { 500, new string('w', LookupFailure.MaxMessageLength + 1), StatusText },
    };

    [Theory]
    [MemberData(nameof(FailedLookups))]
    public void AnErrorStatusShowsTheServicesMessageOrATextNamingTheStatusAndLogsWhy(int status, string body, string description)
    {
        _server.Respond(PagePath, status, body);

        Lookup("12", "3");

        var outcome = Assert.Single(_outcomes)!;
        Assert.False(outcome.IsSuccessful);
        Assert.Null(outcome.Data);
        // Formats the translated text with the status in the row, so the test does not depend on
        // its wording.
        var expected = description == StatusText
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Translation.GetText(Translation.Text.LookupErrorStatus), status)
            : description;
        Assert.Equal(expected, outcome.ErrorDescription);
        var warning = Assert.Single(_context.Log.Messages(LogLevel.Warning));
        // The log line names the status first and the address last, whichever text the user was
        // shown.
        Assert.StartsWith($"Page lookup failed (HTTP/1.1 {status} ", warning, StringComparison.Ordinal);
        Assert.EndsWith(PagePath, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void ANetworkFailureSaysTheServiceCouldNotBeReachedAndLogsWhy()
    {
        // Nothing listens on this port, so the connection is refused at once and the test need not
        // wait for a timeout.
        using var context = Reconfigure($"https://127.0.0.1:{ClosedPort()}/api/");

        Lookup("12", "3", context);

        var outcome = Assert.Single(_outcomes)!;
        Assert.Equal((false, null, Translation.GetText(Translation.Text.LookupNoAnswer)), (outcome.IsSuccessful, outcome.Data, outcome.ErrorDescription));
        // The user gets a general text, while the cause, here a refused connection, is kept for
        // the log.
        Assert.Contains(context.Log.Messages(LogLevel.Warning), m => m.StartsWith("Page lookup failed (", StringComparison.Ordinal) && m.Contains("refused", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AStalledLookupSaysTheServiceDidNotAnswerInTimeAndLogsWhy()
    {
        // Connections are taken into the backlog and never answered.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Once started, the listener lets the system complete TCP connections although the test
        // accepts none. The client then waits for a TLS reply that never comes, which is a stall
        // and not a refusal.
        silent.Start();
        using var context = Reconfigure($"https://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/api/");
        // Short enough to keep the test quick; the same 0.3 s appears in the warning checked
        // below.
        context.Settings.SilenceTimeout = TimeSpan.FromSeconds(0.3);

        Lookup("12", "3", context);

        var outcome = Assert.Single(_outcomes)!;
        Assert.Equal((false, Translation.GetText(Translation.Text.LookupTimedOut)), (outcome.IsSuccessful, outcome.ErrorDescription));
        Assert.Contains(context.Log.Messages(LogLevel.Warning), m => m.StartsWith("Page lookup failed (request timed out: no sign of life for 0.3 s)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("{}", true)]
    public void ASuccessfulEmptyBodyOrEmptyObjectIsASuccessAndAnEmptyOneSaysTheAnswerCouldNotBeRead(string body, bool expectRecord)
    {
        _server.Respond(PagePath, 200, body);

        Lookup("12", "3");

        var outcome = Assert.Single(_outcomes)!;
        // Success here reflects the HTTP status alone. With an empty body IsSuccessful is true
        // although Data is null, so callers must check Data as well.
        Assert.True(outcome.IsSuccessful);
        Assert.Equal(expectRecord, outcome.Data is not null);
        Assert.Null(outcome.Data?.ArContent);
        Assert.Equal(expectRecord ? "" : Translation.GetText(Translation.Text.LookupUnreadable), outcome.ErrorDescription);
        // The empty body leaves one warning behind, while "{}" is a valid record full of defaults
        // and leaves none.
        Assert.Equal(expectRecord ? 0 : 1, _context.Log.Messages(LogLevel.Warning).Count);
    }

    [Theory]
    [InlineData("<html><body>Welcome to the captive portal</body></html>")]
    [InlineData("[]")]
    [InlineData("{\"pageWidth\": \"wide\"}")]
    public void ASuccessfulBodyThatIsNoPageRecordDeliversNoResultAndLogsTheFailure(string body)
    {
        _server.Respond(PagePath, 200, body);

        Lookup("12", "3");

        // The callback is called once, with null. That differs from the empty body above, which
        // gives a result object with a description.
        Assert.Null(Assert.Single(_outcomes));
        Assert.Contains(_context.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.StartsWith("JsonReadException: cannot read ArTrackingImage", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PageJson, true)]
    [InlineData("{\"pageWidth\": \"wide\"}", false)]
    public void ARecordReadOnTheThreadPoolArrivesAsAnInlineReadOne(string body, bool readable)
    {
        // The default context is ended before the second one starts. Dispose runs on it again when
        // the test finishes, so a context has to tolerate being disposed twice.
        _context.Dispose();
        // Parsing now happens on a pool thread, yet the outcome and the logged exception must
        // match those of the default context.
        using var pooled = new PublicationTestContext(_server, workQueue: ThreadPoolWorkQueue.Instance);
        _server.Respond(PagePath, 200, body);

        Lookup("12", "3", pooled);

        var outcome = Assert.Single(_outcomes);
        // The expected value is null for the unreadable body, where the outcome itself is null and
        // the chain of ?. stops at once.
        Assert.Equal(readable ? 42 : null, outcome?.Data?.ArContent?[0].Id);
        Assert.Equal(readable ? 0 : 1, pooled.Log.Messages(LogLevel.Exception).Count);
    }

    /// <summary>
    /// Reserved characters are percent-encoded so that a key cannot add a segment, a query or a
    /// fragment: "/" becomes %2F, "?" %3F and "#" %23. Letters outside ASCII are encoded as UTF-8
    /// bytes, so å gives %C3%A5. The characters - _ . ~ stay as they are, "..." is an ordinary
    /// name, and "07" keeps its zero because keys are texts.
    /// </summary>
    [Theory]
    [InlineData("spring/2026", "page 3", "/api/publication/spring%2F2026/artrackingimage/page%203")]
    [InlineData("12?x=1#y", "3", "/api/publication/12%3Fx%3D1%23y/artrackingimage/3")]
    [InlineData("blåbær", "...", "/api/publication/bl%C3%A5b%C3%A6r/artrackingimage/...")]
    [InlineData("A-b_c.9~", "07", "/api/publication/A-b_c.9~/artrackingimage/07")]
    public void EachKeyStaysInItsOwnPathSegment(string brochureId, string pageIndex, string target)
    {
        _server.Respond(target, 200, PageJson);

        Lookup(brochureId, pageIndex);

        Assert.Equal(target, Assert.Single(_server.Requests).Target);
        Assert.True(Assert.Single(_outcomes)!.IsSuccessful);
    }

    /// <summary>
    /// Encoding cannot protect these two: "." and ".." are resolved when a URL is normalised, so
    /// publication/../artrackingimage/3 would turn into artrackingimage/3. Such keys are refused
    /// before a request is made.
    /// </summary>
    [Theory]
    [InlineData("..", "3")]
    [InlineData("12", ".")]
    public void ADotKeyThatWouldLeaveItsSegmentFailsTheLookupWithoutSending(string brochureId, string pageIndex)
    {
        Lookup(brochureId, pageIndex);

        var outcome = Assert.Single(_outcomes)!;
        // The description is empty in this case; the reason is found only in the error log.
        Assert.Equal((false, null, ""), (outcome.IsSuccessful, outcome.Data, outcome.ErrorDescription));
        Assert.Empty(_server.Requests);
        Assert.True(_context.Log.Contains(LogLevel.Error, "are not keys"));
    }

    [Fact]
    public void DestroyingTheStartingObjectBeforeTheAnswerDropsTheOutcome()
    {
        _server.Respond(PagePath, 200, PageJson);
        // A separate owner is needed, since destroying the object that runs a routine is what ends
        // it.
        var owner = _context.Host.CreateObject("Handler").AddComponent<PublicationTestContext.RoutineRunner>();

        var routine = owner.StartRoutine(new PublicationService().GetTrackingImage(Meta("12", "3"), _outcomes.Add));
        owner.SceneObject.Destroy();
        // Lets the answer arrive, and the extra frames would give a late callback time to run.
        _context.Host.StepUntilSettled();
        _context.Host.StepFrames(2);

        Assert.True(routine.IsDone);
        // The request had already been made when the owner was destroyed; it is the outcome that
        // is dropped, not the sending.
        Assert.Single(_server.Requests);
        Assert.Empty(_outcomes);
    }

    [Fact]
    public void MissingMetadataFailsAtTheFirstStepWithoutSendingOrCallingBack()
    {
        // Creating the routine does not touch the metadata. The failure comes when the routine
        // takes its first step, and it is logged, not thrown into the test.
        var routine = _context.Runner.StartRoutine(new PublicationService().GetTrackingImage(null!, _outcomes.Add));
        _context.Host.StepFrames(2);

        Assert.True(routine.IsDone);
        var failure = Assert.Single(_context.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.IsType<NullReferenceException>(failure.Exception);
        // The message is the bare name metaData, which code that checks for null must rely on if
        // it matches this failure in the log.
        Assert.Equal("metaData", failure.Exception!.Message);
        Assert.Empty(_server.Requests);
        Assert.Empty(_outcomes);
    }

    [Fact]
    public void WithoutACallbackTheOutcomeIsDroppedQuietly()
    {
        _server.Respond(PagePath, 200, PageJson);

        // A null callback is allowed: the request is still sent and answered, and the result is
        // simply not delivered.
        _context.Run(new PublicationService().GetTrackingImage(Meta("12", "3"), callback: null));

        Assert.Single(_server.Requests);
        Assert.DoesNotContain(_context.Log.Entries, e => e.Level is LogLevel.Exception or LogLevel.Error);
    }

    [Fact]
    public void ACallbackThatThrowsIsCalledOnce()
    {
        _server.Respond(PagePath, 200, PageJson);
        var calls = 0;

        // The callback's exception must not be taken for a failed lookup, which would call the
        // callback a second time with an error. It is logged once instead.
        _context.Run(new PublicationService().GetTrackingImage(Meta("12", "3"), _ =>
        {
            calls++;
            throw new InvalidOperationException("content is null");
        }));

        Assert.Equal(1, calls);
        Assert.Single(_context.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void EveryLookupSendsItsOwnRequestAndLookupsMayOverlap()
    {
        _server.Respond(PagePath, 200, PageJson);
        _server.Respond("/api/publication/12/artrackingimage/4", 404, "\"Page not found\"");
        var service = new PublicationService();

        // All three are started before the host steps, so they are under way together on one
        // service object. The first and third ask for the same page.
        var first = _context.Runner.StartRoutine(service.GetTrackingImage(Meta("12", "3"), _outcomes.Add));
        var second = _context.Runner.StartRoutine(service.GetTrackingImage(Meta("12", "4"), _outcomes.Add));
        var third = _context.Runner.StartRoutine(service.GetTrackingImage(Meta("12", "3"), _outcomes.Add));
        _context.Host.StepUntil(() => first.IsDone && second.IsDone && third.IsDone);

        // Three requests for two distinct pages show that equal lookups are neither merged nor
        // answered from a cache.
        Assert.Equal(3, _server.Requests.Count);
        Assert.Equal(2, _outcomes.Count(o => o!.IsSuccessful));
        // The two successes are the lookups of page 3, and each has a record object of its own, so
        // changing one cannot affect the other.
        Assert.NotSame(_outcomes.First(o => o!.IsSuccessful)!.Data, _outcomes.Last(o => o!.IsSuccessful)!.Data);
    }

    private static MetaData Meta(string brochureId, string pageIndex) => new() { BrochureId = brochureId, PageIndex = pageIndex };

    /// <summary>
    /// Runs a lookup to its end in the given context, or in the default one, and adds whatever the
    /// callback receives to _outcomes.
    /// </summary>
    private void Lookup(string brochureId, string pageIndex, PublicationTestContext? context = null) =>
        (context ?? _context).Run(new PublicationService().GetTrackingImage(Meta(brochureId, pageIndex), _outcomes.Add));

    /// <summary>A fresh context whose service addresses point at <paramref name="baseUrl"/>.</summary>
    private PublicationTestContext Reconfigure(string baseUrl)
    {
        // The test's own context ends before the replacement is created. The caller owns the new
        // one and must dispose it.
        _context.Dispose();
        return new PublicationTestContext(_server, baseUrl);
    }

    private sealed class ForwardingSink(Action<LogEntry> write) : ISystemLogSink
    {
        public void Write(LogEntry entry)
        {
            // Log entries may come from several threads, and the callback adds to a plain list, so
            // writes are let through one at a time.
            lock (this)
                write(entry);
        }
    }

    /// <summary>A loopback port that was just free and has nothing listening on it.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Its number is read while the listener is
        // active, and stopping the listener closes the port again.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
