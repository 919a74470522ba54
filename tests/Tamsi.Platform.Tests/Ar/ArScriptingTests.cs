/*
 * Drives tracking statuses and cloud notifications by script instead of by camera geometry or a
 * recognition service. Each test builds its own ArRig, registers logs as handlers, issues script
 * calls and compares the recorded events in order. The last test uses the page tracker's finder
 * directly, to check which object owns a search result.
 */
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Tests.Ar;

public sealed class ArScriptingTests
{
    [Fact]
    public void AScriptedStatusIsReportedAndHoldsAgainstGeometryUntilReleased()
    {
        // The page's device target and the component's target name must both be "p", since that is
        // how the component is tied to the page.
        using var rig = new ArRig(new Desk([ArRig.WhitePage("p", 0.2f, 0.3f, deviceTarget: "p")]));
        var log = new StatusLog();
        var target = rig.AddDeviceTarget("p", log);
        rig.Ar.AimAtPage(0);
        // Two frames take the target from Detected to Tracked, the state the script then
        // overrides.
        rig.Host.StepFrames(2);

        rig.Ar.Script.SetStatus(target, TrackingStatus.Limited);
        // The page is still in view, so geometry alone would keep the target Tracked; five frames
        // show that the scripted status is not overwritten.
        rig.Host.StepFrames(5);
        Assert.Equal(TrackingStatus.Limited, target.Status);

        rig.Ar.Script.ReleaseStatus(target);
        rig.Host.Step();
        // NoPose comes from registering the handler, the next two from the first two frames. After
        // the release tracking starts over at Detected, and the single step ends before it reaches
        // Tracked.
        Assert.Equal(
            [TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.Limited, TrackingStatus.Detected],
            log.Changes.Select(c => c.Current));
    }

    [Fact]
    public void ATargetWithoutAPageCanBeScriptedThroughEveryStatus()
    {
        // With an empty desk no geometry can produce a pose, so each change comes from the script.
        using var rig = new ArRig(Desk.Empty);
        var target = rig.Host.CreateObject("Page target").AddComponent<ImageTargetComponent>();
        var log = new StatusLog();
        target.RegisterTrackingStatusHandler(log);

        foreach (var status in new[] { TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, TrackingStatus.NoPose })
        {
            rig.Ar.Script.SetStatus(target, status);
            rig.Host.Step();
        }

        // The pairs are previous and current status. The first, NoPose to NoPose, reports the
        // state at registration; after it, each pair starts where the one before ended.
        Assert.Equal(
            [(TrackingStatus.NoPose, TrackingStatus.NoPose), (TrackingStatus.NoPose, TrackingStatus.Detected), (TrackingStatus.Detected, TrackingStatus.Tracked),
             (TrackingStatus.Tracked, TrackingStatus.ExtendedTracked), (TrackingStatus.ExtendedTracked, TrackingStatus.NoPose)],
            log.Changes);
    }

    [Fact]
    public void CloudNotificationsCanBeScriptedWithoutAService()
    {
        using var rig = new ArRig(new Desk([ArRig.WhitePage("brochure-12-page-3", 0.2f, 0.3f)]));
        var cloud = rig.Host.CreateObject("Cloud handler").AddComponent<CloudRecognition>();
        var log = new CloudLog();
        cloud.RegisterEventHandler(log);
        // A second of frames gives the component time to start; without a service it logs a
        // warning and sends its handlers nothing.
        rig.Host.StepFor(1);
        Assert.Empty(log.Events);
        Assert.True(rig.Host.Log.Contains(LogLevel.Warning, "No cloud recognition service"));

        // Completing the initialisation accounts for two events, "initialized" and "scanning
        // True".
        rig.Ar.Script.CompleteCloudInitialization(cloud);
        // The last argument names a desk page, which the returned result carries as its Page.
        var result = rig.Ar.Script.DeliverSearchResult(cloud, "t-1", """{"brochureId": "12", "pageIndex": "3"}""", "brochure-12-page-3");
        rig.Ar.Script.ReportUpdateError(cloud, CloudUpdateState.UPDATE_ERROR_BAD_FRAME_QUALITY);
        rig.Ar.Script.ReportInitError(cloud, CloudInitState.INIT_ERROR_DEVICE_DATABASE_ERROR);

        Assert.Equal(["initialized", "scanning True", "result t-1", "update error UPDATE_ERROR_BAD_FRAME_QUALITY", "init error INIT_ERROR_DEVICE_DATABASE_ERROR"], log.Events);
        Assert.Equal("brochure-12-page-3", result.Page?.Name);

        // A handler that registers after the init error is not told of the earlier initialisation.
        var late = new CloudLog();
        cloud.RegisterEventHandler(late);
        Assert.Empty(late.Events);
    }

    [Fact]
    public void AHandlerRegisteredAfterInitialisationHearsOfItAtOnceAndAFailingHandlerDoesNotSilenceTheOthers()
    {
        using var rig = new ArRig(Desk.Empty);
        var cloud = rig.Host.CreateObject("Cloud handler").AddComponent<CloudRecognition>();
        // Registered ahead of the logging handler, so that one hears an event only if the
        // exception before it is caught.
        cloud.RegisterEventHandler(new ThrowingHandler());
        var first = new CloudLog();
        cloud.RegisterEventHandler(first);
        rig.Ar.Script.CompleteCloudInitialization(cloud);

        var late = new CloudLog();
        cloud.RegisterEventHandler(late);
        rig.Ar.Script.DeliverSearchResult(cloud, "t-1", "{}");

        Assert.Equal(["initialized", "scanning True", "result t-1"], first.Events);
        // The late handler is told at registration that initialisation is done, but not that
        // scanning began earlier.
        Assert.Equal(["initialized", "result t-1"], late.Events);
        // The throwing handler failed once each for initialisation, scanning and the result, and
        // each failure was logged.
        Assert.Equal(3, rig.Host.Log.Messages(LogLevel.Exception).Count);
    }

    [Fact]
    public void TrackingASearchResultOnAnotherObjectTakesItFromTheFirst()
    {
        using var rig = new ArRig(new Desk([ArRig.WhitePage("p", 0.2f, 0.3f)]));
        rig.Ar.AimAtPage(0);
        rig.Host.Step();
        var finder = rig.Ar.PageTracker!.Finder;
        // The result is built by hand around the desk's page, so no service or query is involved.
        var result = new CloudSearchResult("t-1", "{}", rig.Desk.Pages[0]);

        var first = finder.TrackSearchResult(result, rig.Host.CreateObject("First"));
        rig.Host.Step();
        Assert.Equal(TrackingStatus.Detected, first.Status);

        var secondObject = rig.Host.CreateObject("Second");
        // The same result on a second object moves the tracking there: the first target loses its
        // pose and its id, and the second starts again at Detected.
        var second = finder.TrackSearchResult(result, secondObject);
        rig.Host.Step();

        Assert.Same(second, secondObject.FindComponent<ImageTargetComponent>());
        Assert.Equal((TrackingStatus.NoPose, (string?)null), (first.Status, first.TargetId));
        Assert.Equal((TrackingStatus.Detected, "t-1"), (second.Status, second.TargetId));
        // The first target has left the list, so one result does not leave two targets behind.
        Assert.Equal([second], finder.ResultTargets);
    }

    /// <summary>
    /// Each callback throws, so whichever notification arrives exercises the containment of handler
    /// failures.
    /// </summary>
    private sealed class ThrowingHandler : ICloudRecognitionHandler
    {
        public void WhenCloudInitialized(CloudResultTracker finder) => throw new InvalidOperationException("initialised");

        public void WhenInitError(CloudInitState state) => throw new InvalidOperationException("init");

        public void WhenUpdateError(CloudUpdateState state) => throw new InvalidOperationException("update");

        public void WhenScanningChanged(bool scanning) => throw new InvalidOperationException("scanning");

        public void WhenNewSearchResult(CloudSearchResult result) => throw new InvalidOperationException("result");
    }
}
