using System.Collections;
using Tamsi.App.Publication;
using Tamsi.App.Recognition;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.CloudService;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Recognition;

/// <summary>
/// The recognition part of the main scene on a test host: the AR engine over a desk, the
/// cloud handler object (cloud recognition and <see cref="SimpleCloudHandler"/> with a page
/// target template), the error manager, the alert screen and the debug console, with the
/// publication service addresses pointed at the scripted server. Cloud recognition is
/// initialised by script, so search results are delivered without geometry.
/// </summary>
internal sealed class RecognitionScene : IDisposable
{
    public const string Page3 = "brochure-12-page-3";
    public const string Page4 = "brochure-12-page-4";
    public const string Page3Path = "/api/publication/12/artrackingimage/3";
    public const string Page4Path = "/api/publication/12/artrackingimage/4";

    private readonly ScriptedServiceServer? _server;

    /// <summary>Against the scripted server, with two A4 pages on the desk and no cloud service (results come by script).</summary>
    public RecognitionScene(ScriptedServiceServer server, ArTrackingSettings? settings = null, bool withErrorManager = true, Template<VeskarImageTarget>? template = null)
        : this(new PublicationTestContext(server), TwoPages(), settings, null, withErrorManager, template)
    {
        _server = server;
        server.Respond("/api/ar/log", 200, "{\"id\":1}");
    }

    /// <summary>Against the real local service, over its own desk, with cloud recognition asking the service.</summary>
    public RecognitionScene(LocalServiceFixture service, Desk desk)
        : this(new PublicationTestContext(service.Server.BaseUrl, service.Server.DemoPageUrl, service.Server.CertificateThumbprint), desk, null,
            context => new HttpCloudRecognitionService(context.Transport.Client, new Uri(ServiceSettings.BaseUrl)), true, null)
    {
    }

    private RecognitionScene(PublicationTestContext context, Desk desk, ArTrackingSettings? settings, Func<PublicationTestContext, ICloudRecognitionService>? cloudService,
        bool withErrorManager, Template<VeskarImageTarget>? template)
    {
        Context = context;
        settings ??= new ArTrackingSettings();
        settings.InitializationDelaySeconds = 0;
        Ar = ArTrackingEngine.Install(Host.Engine, desk, settings, cloudService?.Invoke(context));
        LookAway();
        Shell = new ShellPieces(Host);

        var handlerObject = Host.CreateObject("Cloud handler");
        Cloud = handlerObject.AddComponent<CloudRecognition>();
        Handler = handlerObject.AddComponent(new SimpleCloudHandler { ImageTargetTemplate = template ?? PageTargetTemplate.Create() });
        if (withErrorManager)
            Errors = Host.CreateObject("Error manager").AddComponent<ErrorManager>();
        // The handler registers with cloud recognition before its first frame.
        Host.Step();
    }

    public ScriptedServiceServer Server => _server ?? throw new InvalidOperationException("this scene runs against the local service");

    public PublicationTestContext Context { get; }

    public TestHost Host => Context.Host;

    public CapturedLog Log => Context.Log;

    public ArTrackingEngine Ar { get; }

    public ShellPieces Shell { get; }

    public CloudRecognition Cloud { get; }

    public SimpleCloudHandler Handler { get; }

    public ErrorManager? Errors { get; }

    public CloudResultTracker Finder => Ar.PageTracker!.Finder;

    public IReadOnlyList<string> DebugLines => Shell.DebugLines;

    public static string Metadata(string brochureId, string pageIndex) => $$"""{"brochureId": "{{brochureId}}", "pageIndex": "{{pageIndex}}"}""";

    /// <summary>A page record of <paramref name="items"/> video items, ids page × 100 + 1, 2...</summary>
    public static string PageJson(int pageNumber, int items = 1)
    {
        var content = Enumerable.Range(1, items).Select(i =>
            "{\"id\": " + (pageNumber * 100 + i) + ", \"contentType\": 0, \"contentData\": {\"top\": " + (i * 10) + ", \"left\": 10, \"width\": 50, \"heightByWidth\": 50}}");
        return "{\"publicationId\": 12, \"pageNumber\": " + pageNumber + ", \"pageWidth\": 210, \"pageHeight\": 297, \"arContent\": [" + string.Join(", ", content) + "]}";
    }

    /// <summary>The camera looks at the empty desk: no page in view, so no status changes and no cloud queries.</summary>
    public void LookAway() => Ar.Camera.JumpTo(new System.Numerics.Vector3(5f, 0.35f, 5f));

    /// <summary>The lines of the recognition handler, without those of the tracking handlers.</summary>
    public IReadOnlyList<string> HandlerLines =>
        DebugLines.Where(l => l is not ("Tracking found" or "Tracking lost" or "Pause cloud recognition" or "Start cloud recognition")).ToArray();

    public void InitializeCloud() => Ar.Script.CompleteCloudInitialization(Cloud);

    /// <summary>Delivers a search result for <paramref name="targetId"/> naming page <paramref name="pageIndex"/> of brochure 12.</summary>
    public CloudSearchResult Recognise(string targetId, string pageIndex, string? pageName = null) =>
        Ar.Script.DeliverSearchResult(Cloud, targetId, Metadata("12", pageIndex), pageName);

    public CloudSearchResult RecogniseWithMetadata(string targetId, string metadata) =>
        Ar.Script.DeliverSearchResult(Cloud, targetId, metadata);

    /// <summary>Page lookups wait <paramref name="seconds"/> of game time before asking the service.</summary>
    public void DelayLookups(double seconds) =>
        Handler.PageLookup = (metaData, completion) => Delayed(seconds, new PublicationService().GetTrackingImage(metaData, completion));

    /// <summary>Lookups of page <paramref name="pageIndex"/> wait <paramref name="seconds"/>, the others none.</summary>
    public void DelayLookups(Func<string, double> secondsForPage) =>
        Handler.PageLookup = (metaData, completion) => Delayed(secondsForPage(metaData.PageIndex), new PublicationService().GetTrackingImage(metaData, completion));

    public VeskarImageTarget Target(string targetId) => Handler.Targets[targetId];

    public IReadOnlyList<VeskarImageTarget> PageTargets => Host.Engine.FindInScene<VeskarImageTarget>(includeInactive: true);

    private static Desk TwoPages() => new(
    [
        new DeskPage(Page3, 0.210f, 0.297f, x: 0f),
        new DeskPage(Page4, 0.210f, 0.297f, x: 0.5f),
    ]);

    public void Dispose()
    {
        Shell.Dispose();
        Context.Dispose();
    }

    private static IEnumerator Delayed(double seconds, IEnumerator lookup)
    {
        yield return new WaitSeconds(seconds);
        yield return lookup;
    }
}
