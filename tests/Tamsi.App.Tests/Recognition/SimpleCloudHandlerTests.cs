/*
 * Checks what the cloud handler does with a search result: reading its metadata, cloning or
 * reusing a page target, looking the page up and filling the target. Results are delivered by
 * script and handled within the call, so the target can be read straight after Recognise, while
 * the lookup needs the host to be stepped. Service replies come from the scripted server, and
 * DelayLookups holds lookups back in game time to set the order in which outcomes arrive. Outcomes
 * are read from the handler's registry, the console lines, the alert, the server's request list
 * and the static last tracked image.
 */
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.App.Shell;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Tests.Recognition;

public sealed class SimpleCloudHandlerTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private readonly RecognitionScene _scene;

    /// <summary>
    /// Page 3 answers with two items (301 and 302) and page 4 with one (401), so the item count
    /// tells which page filled a target. The replies are in place before a test delivers its first
    /// result, as that is what starts a lookup.
    /// </summary>
    public SimpleCloudHandlerTests(ScriptedServiceServer server)
    {
        _scene = new RecognitionScene(server);
        server.Respond(RecognitionScene.Page3Path, 200, RecognitionScene.PageJson(3, items: 2));
        server.Respond(RecognitionScene.Page4Path, 200, RecognitionScene.PageJson(4));
        _scene.InitializeCloud();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ANewPageGetsAPageTargetThatIsTrackedLookedUpAndFilled()
    {
        var result = _scene.Recognise("t-3", "3", RecognitionScene.Page3);
        var target = _scene.Target("t-3");

        Assert.Same(_scene.Handler.SceneObject, target.SceneObject.Parent);
        // Being among the finder's result targets means that tracking was enabled for this result;
        // the page name given to Recognise is what ties the target to the sheet on the desk.
        Assert.Equal([target], _scene.Finder.ResultTargets);
        Assert.Equal(result.TargetId, target.TargetId);
        Assert.Equal(RecognitionScene.Page3, target.Page!.Name);

        _scene.Host.StepUntilSettled();
        Assert.Equal(3, SimpleCloudHandler.LastTrackedImage!.PageNumber);
        Assert.Equal([301, 302], Items(target).Select(i => i.Content!.Id));
        Assert.Single(_scene.Server.RequestsTo(RecognitionScene.Page3Path));
        Assert.Equal(
            ["Detected new marker with metadata: BrochureId=12, PageIndex=3", "Loading marker data from Veskar server", "Finished loading marker data from Veskar server"],
            _scene.HandlerLines);
        // The console itself shows the same lines, stamped with the time of day.
        Assert.Equal(_scene.DebugLines, _scene.Shell.ConsoleLines.Select(ShellPieces.WithoutStamp));
        Assert.Empty(_scene.Shell.Alerts);
    }

    /// <summary>
    /// In the third row two ids name the same page and give two targets with a lookup each. In the
    /// last row t-3 comes back after t-4 and reuses its target, so page 3 is asked for once.
    /// </summary>
    [Theory]
    [InlineData(new[] { "t-3", "t-3" }, new[] { "3", "3" }, 1, 1)]
    [InlineData(new[] { "t-3", "t-3", "t-3" }, new[] { "3", "3", "3" }, 1, 1)]
    [InlineData(new[] { "t-3", "t-3b" }, new[] { "3", "3" }, 2, 2)]
    [InlineData(new[] { "t-3", "t-4", "t-3" }, new[] { "3", "4", "3" }, 2, 1)]
    public void TheRegistryIsKeyedByTargetIdNotByMetadata(string[] targetIds, string[] pages, int expectedTargets, int expectedPage3Lookups)
    {
        for (var i = 0; i < targetIds.Length; i++)
        {
            _scene.Recognise(targetIds[i], pages[i]);
            // Each lookup finishes before the next result arrives, so a repeated id meets a target
            // that is already filled.
            _scene.Host.StepUntilSettled();
        }

        Assert.Equal(expectedTargets, _scene.PageTargets.Count);
        Assert.Equal(expectedPage3Lookups, _scene.Server.RequestsTo(RecognitionScene.Page3Path).Count);
        // The detection line is written for each result, repeated or not, whereas the loading line
        // below appears once for each new target.
        Assert.Equal(targetIds.Length, _scene.HandlerLines.Count(l => l.StartsWith("Detected new marker with metadata: ", StringComparison.Ordinal)));
        Assert.Equal(expectedTargets, _scene.HandlerLines.Count(l => l == "Loading marker data from Veskar server"));
        // A repeated id keeps its one set of content items.
        Assert.All(_scene.PageTargets, t => Assert.Equal(t.TargetId == "t-4" ? 1 : 2, Items(t).Count));
    }

    [Fact]
    public void ARepeatedTargetIdIsTrackedAgainOnItsExistingPageTarget()
    {
        _scene.Recognise("t-3", "3", RecognitionScene.Page3);
        _scene.Host.StepUntilSettled();
        var target = _scene.Target("t-3");
        // Restarting the scan empties the finder's list but not the handler's registry. The second
        // result therefore has to put the existing target back under tracking.
        _scene.Cloud.StopScanning();
        _scene.Cloud.StartScanning();
        Assert.Empty(_scene.Finder.ResultTargets);

        _scene.Recognise("t-3", "3", RecognitionScene.Page3);

        Assert.Equal([target], _scene.Finder.ResultTargets);
        Assert.Equal(RecognitionScene.Page3, target.Page!.Name);
        Assert.Single(_scene.PageTargets);
    }

    /// <summary>
    /// The rows lie on both sides of the one second threshold: a lookup of 0.5 s must never show
    /// the indicator, one of 3 s must show it at about 1 s and hide it at about 3 s.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(3.0, true)]
    public void TheScanIndicatorShowsOnlyForLookupsSlowerThanOneSecond(double lookupSeconds, bool expectShown)
    {
        _scene.DelayLookups(lookupSeconds);
        _scene.Recognise("t-3", "3");
        var indicator = _scene.Target("t-3").ScanAnimator!;
        // The Start trigger fires as soon as the result is handled, even if the indicator's object
        // never becomes active.
        Assert.Equal(1, indicator.TimesFired("Start"));

        double? shownAt = null;
        double? hiddenAt = null;
        var start = _scene.Host.Engine.Clock.GameTime;
        // The callback samples the indicator while the host steps. The ??= assignments keep the
        // first time it was seen active and the first time it was inactive after that.
        _scene.Host.StepFor(4, () =>
        {
            var now = _scene.Host.Engine.Clock.GameTime - start;
            if (indicator.SceneObject.ActiveSelf)
                shownAt ??= now;
            else if (shownAt is not null)
                hiddenAt ??= now;
        });

        Assert.Equal(expectShown, shownAt is not null);
        if (expectShown)
        {
            // The range leaves room for the frame in which the threshold is noticed, as times can
            // be sampled only once a frame.
            Assert.InRange(shownAt!.Value, 0.99, 1.02);
            Assert.InRange(hiddenAt!.Value, lookupSeconds, lookupSeconds + 0.1);
        }

        Assert.False(indicator.SceneObject.ActiveSelf);
        // Stop fires once in both rows, so the end of a lookup does not depend on the indicator
        // having been shown.
        Assert.Equal(1, indicator.TimesFired("Stop"));
        Assert.Single(Items(_scene.Target("t-3")), i => i.Content!.Id == 301);
    }

    /// <summary>
    /// The second result comes 0.05 s after the first. In the third row page 7 is due at 2.0 s and
    /// page 3 at 0.55 s, so the failure arrives last and clears the page; in the fourth row the
    /// same times are swapped between the pages and page 3 remains.
    /// </summary>
    [Theory]
    [InlineData("7", 0.0, "3", 0.1, 3)]      // failed, then successful: the successful page
    [InlineData("3", 0.0, "7", 0.1, null)]   // successful, then failed: none
    [InlineData("7", 2.0, "3", 0.5, null)]   // both in flight, the failed one arrives last
    [InlineData("3", 2.0, "7", 0.5, 3)]      // both in flight, the successful one arrives last
    public void LastTrackedImageIsTheOutcomeThatArrivedLast(string firstPage, double firstDelay, string secondPage, double secondDelay, int? expectedPage)
    {
        _scene.Server.Respond("/api/publication/12/artrackingimage/7", 404, "\"Page 7 of publication 12 was not found\"");
        // The delay is chosen by page index when the lookup starts, so it stays with its page
        // whichever result is delivered first.
        _scene.DelayLookups(page => page == firstPage ? firstDelay : secondDelay);

        _scene.Recognise("t-" + firstPage, firstPage);
        _scene.Host.StepFor(0.05);
        _scene.Recognise("t-" + secondPage, secondPage);
        // With the earlier 0.05 s this reaches 2.55 s, past the slowest lookup at 2.0 s.
        _scene.Host.StepFor(2.5);

        Assert.Equal(expectedPage, SimpleCloudHandler.LastTrackedImage?.PageNumber);
    }

    /// <summary>
    /// The description comes from the body when the service sends one, from the status text for an
    /// empty 500, and from the unreadable text for an empty 200.
    /// </summary>
    [Theory]
    [InlineData(404, "\"Page 7 of publication 12 was not found\"", "Page 7 of publication 12 was not found")]
    [InlineData(500, "", Translation.EnglishText.LookupErrorStatus)]
    [InlineData(200, "", Translation.EnglishText.LookupUnreadable)]
    public void AFailedOrEmptyLookupShowsTheErrorAlertAndLeavesThePageEmptyForGood(int status, string body, string expectedDescription)
    {
        _scene.Server.Respond("/api/publication/12/artrackingimage/7", status, body);
        // A page is set beforehand so that the null at the end shows the failure cleared it,
        // rather than that it was never set.
        SetLastTrackedImage(3);
        _scene.DelayLookups(3);

        _scene.Recognise("t-7", "7");
        _scene.Host.StepFor(3.5);
        // The second result for t-7 finds the target already registered and starts no lookup. That
        // is why one request is expected and the page stays empty.
        _scene.Recognise("t-7", "7");
        _scene.Host.StepFor(3.5);

        var target = _scene.Target("t-7");
        // Format puts the status code into the texts that have a placeholder and leaves the others
        // as they are.
        Assert.Equal([("Error", string.Format(System.Globalization.CultureInfo.InvariantCulture, expectedDescription, status))], _scene.Shell.Alerts);
        Assert.False(_scene.Log.Contains(LogLevel.Warning, "Trying to show dialog is already visible"));
        Assert.Empty(Items(target));
        Assert.False(target.ScanAnimator!.SceneObject.ActiveSelf);
        Assert.Null(SimpleCloudHandler.LastTrackedImage);
        Assert.Single(_scene.Server.RequestsTo("/api/publication/12/artrackingimage/7"));
    }

    [Fact]
    public void AnUnreadableRecordHidesTheScanIndicatorAndKeepsTheLastPage()
    {
        // This body is JSON, but a number stands where the list of items belongs. Unlike an empty
        // reply, it raises no alert and leaves the last tracked page at 3; the failure shows in
        // the error log.
        _scene.Server.Respond("/api/publication/12/artrackingimage/7", 200, "{\"arContent\": 5}");
        SetLastTrackedImage(3);
        _scene.DelayLookups(3);

        _scene.Recognise("t-7", "7");
        // The lookup waits 3 s, long enough for the indicator to appear, so finding it inactive
        // afterwards shows that it was hidden again.
        _scene.Host.StepFor(3.5);

        var target = _scene.Target("t-7");
        Assert.False(target.ScanAnimator!.SceneObject.ActiveSelf);
        Assert.Equal(1, target.ScanAnimator.TimesFired("Stop"));
        Assert.Empty(Items(target));
        Assert.Equal(3, SimpleCloudHandler.LastTrackedImage!.PageNumber);
        Assert.Empty(_scene.Shell.Alerts);
        Assert.True(_scene.Log.Contains(LogLevel.Error, "No page record could be read for page \"7\" of \"12\""));
    }

    /// <summary>
    /// The last two rows are valid JSON of the wrong shape: a list, and an object with a numeric
    /// brochureId and no pageIndex.
    /// </summary>
    [Theory]
    [InlineData("not json", "Error getting target: ")]
    [InlineData("", "Error getting target: the metadata text is empty")]
    [InlineData("[1, 2]", "Error getting target: ")]
    [InlineData("{\"brochureId\": 12}", "Error getting target: ")]
    public void UnreadableMetadataIsReportedAndTheNextResultIsHandled(string metadata, string expectedStart)
    {
        _scene.RecogniseWithMetadata("t-bad", metadata);

        // No step is needed before these checks, as the metadata is read while the result is being
        // delivered. It must fail before a target is cloned or tracking is enabled.
        Assert.Empty(_scene.PageTargets);
        Assert.Empty(_scene.Finder.ResultTargets);
        var line = Assert.Single(_scene.HandlerLines);
        Assert.StartsWith(expectedStart, line);
        Assert.Contains(line, _scene.Log.Messages(LogLevel.Information));

        // A good result afterwards shows that the failure did not stop the handler from receiving
        // results.
        _scene.Recognise("t-3", "3");
        _scene.Host.StepUntilSettled();
        Assert.Equal(2, Items(_scene.Target("t-3")).Count);
    }

    [Fact]
    public void WithoutAPageTargetTemplateAResultIsDroppedWithItsReason()
    {
        // The template is looked at when a result arrives, so clearing it after the scene is built
        // is enough.
        _scene.Handler.ImageTargetTemplate = null;

        _scene.Recognise("t-3", "3");

        Assert.Empty(_scene.PageTargets);
        Assert.Contains("Error getting target: no page target template is set", _scene.HandlerLines);
    }

    [Fact]
    public void StartingToScanLetsGoOfResultTargetsButKeepsThePageTargets()
    {
        _scene.Recognise("t-3", "3", RecognitionScene.Page3);
        _scene.Recognise("t-4", "4", RecognitionScene.Page4);
        _scene.Host.StepUntilSettled();
        var targets = _scene.PageTargets;

        _scene.Cloud.StopScanning();
        // Stopping keeps both result targets; it is the start below that lets go of them.
        Assert.Equal(2, _scene.Finder.ResultTargets.Count);

        _scene.Cloud.StartScanning();
        Assert.Empty(_scene.Finder.ResultTargets);
        // The page targets live in the scene and in the handler's registry, neither of which the
        // finder clears, so their content survives a new scan.
        Assert.Equal(targets, _scene.PageTargets);
        Assert.Equal(["t-3", "t-4"], _scene.Handler.Targets.Keys.Order());
        Assert.All(targets, t => Assert.NotEmpty(Items(t)));
    }

    [Fact]
    public void APageTargetDestroyedDuringItsLookupStillSetsTheLastPageAndIsReplacedNextTime()
    {
        _scene.DelayLookups(1);
        _scene.Recognise("t-3", "3");
        // The target goes while its lookup still has 1 s to wait. The lookup runs on without it
        // and records the page, but the filling and its closing line are left out.
        _scene.Target("t-3").SceneObject.Destroy();
        _scene.Host.StepFor(1.5);

        Assert.Equal(3, SimpleCloudHandler.LastTrackedImage!.PageNumber);
        Assert.DoesNotContain("Finished loading marker data from Veskar server", _scene.HandlerLines);

        // The registry still knows t-3, but its target is destroyed, so the handler clones a new
        // one and asks the service again. This makes the second request.
        _scene.Recognise("t-3", "3");
        _scene.Host.StepFor(1.5);
        Assert.False(_scene.Target("t-3").SceneObject.IsDestroyed);
        Assert.Equal(2, _scene.Server.RequestsTo(RecognitionScene.Page3Path).Count);
        Assert.Equal(2, Items(_scene.Target("t-3")).Count);
    }

    [Theory]
    [InlineData(true, CameraFocusMode.ContinuousAutofocus, true)]
    [InlineData(false, CameraFocusMode.Normal, false)]
    public void InitialisedCloudRecognitionAsksForContinuousAutofocus(bool cameraAccepts, CameraFocusMode expectedMode, bool expectLine)
    {
        // The camera setting has to be given when the AR engine is installed, so this test builds
        // a scene of its own beside the shared one.
        using var scene = new RecognitionScene(_scene.Server, new ArTrackingSettings { AcceptsContinuousAutofocus = cameraAccepts });

        scene.InitializeCloud();

        Assert.Equal(expectedMode, scene.Ar.CameraDevice.FocusMode);
        Assert.Equal(expectLine, scene.Log.Contains(LogLevel.Information, "Successfully enabled Continuous Autofocus mode"));
    }

    [Fact]
    public void CloudErrorsGoToTheErrorManagerFirstThenToBothLogs()
    {
        _scene.Ar.Script.ReportInitError(_scene.Cloud, CloudInitState.INIT_ERROR_DEVICE_DATABASE_ERROR);
        _scene.Ar.Script.ReportUpdateError(_scene.Cloud, CloudUpdateState.UPDATE_ERROR_BAD_FRAME_QUALITY);

        // The error manager files each error under the name of its state; ordering the keys makes
        // the comparison independent of how they are stored.
        Assert.Equal(["INIT_ERROR_DEVICE_DATABASE_ERROR", "UPDATE_ERROR_BAD_FRAME_QUALITY"], _scene.Errors!.LastSeenLog.Keys.Order());
        Assert.Equal(["Cloud Reco init error INIT_ERROR_DEVICE_DATABASE_ERROR", "Cloud Reco update error UPDATE_ERROR_BAD_FRAME_QUALITY"], _scene.HandlerLines);
        var messages = _scene.Log.Messages(LogLevel.Information).ToList();
        var handed = messages.IndexOf("Seinding to server: UPDATE_ERROR_BAD_FRAME_QUALITY");
        // IndexOf gives -1 for a missing line, which would count as earlier than anything, so
        // presence is checked before order.
        Assert.True(handed >= 0 && handed < messages.IndexOf("Cloud Reco update error UPDATE_ERROR_BAD_FRAME_QUALITY"));
        Assert.Contains("Cloud Reco init error INIT_ERROR_DEVICE_DATABASE_ERROR", messages);
    }

    [Fact]
    public void WithoutAnErrorManagerCloudErrorsAreStillLogged()
    {
        using var scene = new RecognitionScene(_scene.Server, withErrorManager: false);
        scene.InitializeCloud();

        scene.Ar.Script.ReportUpdateError(scene.Cloud, CloudUpdateState.UPDATE_ERROR_NO_NETWORK_CONNECTION);

        Assert.Equal(["Cloud Reco update error UPDATE_ERROR_NO_NETWORK_CONNECTION"], scene.HandlerLines);
        // The missing manager costs a warning, and the handler goes on to write its own line.
        Assert.True(scene.Log.Contains(LogLevel.Warning, "No ErrorManager in scene"));
        Assert.Empty(scene.Shell.Alerts);
    }

    private static List<ARContentBehaviour> Items(VeskarImageTarget target) =>
        target.ContentCanvas!.SceneObject.FindComponentsInChildren<ARContentBehaviour>(includeInactive: true);

    /// <summary>
    /// Sets the static last page directly, without a lookup, so that a test can tell a kept value
    /// from a cleared one.
    /// </summary>
    private static void SetLastTrackedImage(int pageNumber) =>
        PublicationTestContext.SetLastTrackedImage(new Tamsi.Records.ArTrackingImage { PageNumber = pageNumber });
}
