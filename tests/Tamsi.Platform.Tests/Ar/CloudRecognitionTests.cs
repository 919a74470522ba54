/*
 * Runs cloud recognition against a loopback HTTP server and checks what is sent, what handlers
 * hear and how failures are retried. Each test starts a CloudScene, aims the camera at a named
 * page and steps frames; the component then queries the server, and the scene's log records the
 * notifications. Waits are counted in game time, so StepFor(2) covers about four queries at the
 * scene's interval of 0.5 s. Server.InitCount and QueriedPages show what really reached the
 * server.
 */
using Tamsi.Platform.Ar;

namespace Tamsi.Platform.Tests.Ar;

public sealed class CloudRecognitionTests
{
    [Fact]
    public async Task PageComingIntoViewYieldsOneSearchResultAndATrackedPageIsNotQueriedAgain()
    {
        await using var scene = await CloudScene.StartAsync();
        scene.StartScanning();
        // The camera starts over empty desk, so a second of scanning has no page to ask about.
        scene.Rig.Host.StepFor(1);
        Assert.Empty(scene.Server.QueriedPages);

        scene.LookAt(CloudScene.Page3);
        scene.Rig.Host.StepFor(2);

        var result = Assert.Single(scene.Log.Results);
        Assert.Equal("t-12-3", result.TargetId);
        Assert.Equal(CloudScene.Metadata3, result.MetadataText);
        Assert.Equal(CloudScene.Page3, result.Page?.Name);
        Assert.Equal(TrackingStatus.Tracked, scene.Log.Targets["t-12-3"].Status);

        // Three more seconds leave room for about six queries, so the single entry shows that a
        // tracked page is skipped.
        scene.Rig.Host.StepFor(3);
        Assert.Equal([CloudScene.Page3], scene.Server.QueriedPages);
        Assert.Equal(1, scene.Server.InitCount);
        Assert.Equal(["initialized", "scanning True", "result t-12-3"], scene.Log.Events);
    }

    [Fact]
    public async Task StoppedRecognitionSendsNothingAndRestartingTheComponentClearsResultTargetsButKeepsTheirObjects()
    {
        await using var scene = await CloudScene.StartAsync();
        scene.StartScanning();
        scene.LookAt(CloudScene.Page3);
        scene.Rig.Host.StepFor(1);
        var first = scene.Log.Targets["t-12-3"];

        // Stopping on the finder (as a found page does) sends no notification and no queries.
        scene.Cloud.Finder!.StopScanning();
        scene.LookAt(CloudScene.Page4);
        scene.Rig.Host.StepFor(2);
        // The camera has left page 3, so its target loses its pose, while page 4 goes unqueried
        // because the finder is stopped.
        Assert.Equal(TrackingStatus.NoPose, first.Status);
        Assert.Equal([CloudScene.Page3], scene.Server.QueriedPages);
        Assert.Equal(0, scene.Count("scanning False"));

        scene.Cloud.Finder.StartScanning();
        scene.Rig.Host.StepFor(1);
        var second = scene.Log.Targets["t-12-4"];
        Assert.Equal(TrackingStatus.Tracked, second.Status);
        // The target for page 3 still counts although it has no pose: losing sight of a page does
        // not remove its target.
        Assert.Equal(2, scene.Cloud.Finder.ResultTargets.Count);

        // Re-enabling the component notifies scanning; the handler clears the result-made targets.
        scene.Cloud.Enabled = false;
        Assert.False(scene.Cloud.IsScanning);
        scene.Cloud.Enabled = true;
        Assert.Equal(["scanning False", "scanning True"], scene.Log.Events.TakeLast(2));
        Assert.Empty(scene.Cloud.Finder.ResultTargets);
        Assert.Equal(TrackingStatus.NoPose, second.Status);
        Assert.Null(second.TargetId);
        // Clearing unbinds the targets but leaves their scene objects alive, which is why the next
        // result can reuse one.
        Assert.False(first.SceneObject.IsDestroyed || second.SceneObject.IsDestroyed);

        // The page in view is no longer followed, so it is queried again and bound to the same object.
        scene.Rig.Host.StepFor(1);
        Assert.Equal([CloudScene.Page3, CloudScene.Page4, CloudScene.Page4], scene.Server.QueriedPages);
        Assert.Equal(2, scene.Count("result t-12-4"));
        Assert.Same(second, scene.Log.Targets["t-12-4"]);
        Assert.Equal("t-12-4", second.TargetId);
        Assert.Equal(TrackingStatus.Tracked, second.Status);
    }

    [Fact]
    public async Task OfflineMarkersAreNeverSentAndUnknownPagesAreAskedAtTheQueryRate()
    {
        await using var scene = await CloudScene.StartAsync();
        scene.StartScanning();

        // This page belongs to an offline device target, so it is left out of the queries even
        // while it fills the view.
        scene.LookAt(CloudScene.OfflinePage);
        scene.Rig.Host.StepFor(2);
        Assert.Empty(scene.Server.QueriedPages);

        scene.LookAt(CloudScene.LoosePage);
        scene.Rig.Host.StepFor(2);
        // Two seconds at one query per 0.5 s make about 4; the range allows one either way for
        // where the first falls.
        Assert.InRange(scene.Server.QueriedPages.Count, 3, 5);
        Assert.All(scene.Server.QueriedPages, page => Assert.Equal(CloudScene.LoosePage, page));
        // An answer without a match raises neither a result nor an error.
        Assert.Equal(["initialized", "scanning True"], scene.Log.Events);
    }

    /// <summary>
    /// Ways to break the service: an address where nothing answers, the engine's network switched
    /// off, a server that refuses, and a server that does not answer in time.
    /// </summary>
    public enum Failure
    {
        Unreachable,
        NetworkOff,
        Unavailable,
        Stalled,
    }

    [Theory]
    [InlineData(Failure.Unreachable, CloudInitState.INIT_ERROR_NO_NETWORK_CONNECTION)]
    [InlineData(Failure.NetworkOff, CloudInitState.INIT_ERROR_NO_NETWORK_CONNECTION)]
    [InlineData(Failure.Unavailable, CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE)]
    public async Task FailedInitialisationIsReportedOnceWhileItsRetriesFailAndNothingIsQueried(Failure failure, CloudInitState expected)
    {
        // In the unreachable case the scene's own server still runs but the client is given
        // another address, so its counters stay at 0.
        await using var scene = await CloudScene.StartAsync(failure == Failure.Unreachable ? CloudTestServer.UnreachableBaseUrl() : null);
        scene.Ar.NetworkAvailable = failure != Failure.NetworkOff;
        if (failure == Failure.Unavailable)
            scene.Server.Mode = CloudTestServer.Behaviour.Unavailable;
        scene.LookAt(CloudScene.Page3);

        // With waits of 1, 2 and 4 s, tries fall at about 0, 1 and 3 s; the next is due near 7 s,
        // beyond these 5 s.
        scene.Rig.Host.StepFor(5);

        // Three tries failed alike but one event is logged, since a repeated failure is not
        // announced again.
        Assert.Equal(["init error " + expected], scene.Log.Events);
        Assert.Equal(expected, scene.Cloud.InitState);
        // Tried at the start and again after 1 s and 2 s more.
        Assert.Equal(failure == Failure.Unavailable ? 3 : 0, scene.Server.InitCount);
        Assert.Empty(scene.Server.QueriedPages);
    }

    [Fact]
    public async Task AFailedStartIsTriedAgainAfterWaitsThatDoubleUpToHalfAMinuteAndRecognitionFollowsItsSuccess()
    {
        await using var scene = await CloudScene.StartAsync();
        scene.Server.Mode = CloudTestServer.Behaviour.Unavailable;
        var tries = new List<double>();
        var seen = 0;
        // The callback runs while frames are stepped and notes the game time whenever the server
        // has counted another start.
        scene.Rig.Host.StepFor(100, () =>
        {
            if (scene.Server.InitCount > seen)
            {
                seen = scene.Server.InitCount;
                tries.Add(scene.Rig.Host.Engine.Clock.GameTime);
            }
        });

        // Tries at about 0, 1, 3, 7, 15, 31, 61 and 91 s give these seven waits. Doubling 16 would
        // make 32, which the limit cuts to 30. Rounding to a tenth absorbs the length of a frame.
        var waits = tries.Zip(tries.Skip(1), (a, b) => Math.Round(b - a, 1)).ToArray();
        Assert.Equal([1.0, 2.0, 4.0, 8.0, 16.0, 30.0, 30.0], waits.Take(7));

        scene.Server.Mode = CloudTestServer.Behaviour.Answer;
        scene.LookAt(CloudScene.Page3);
        // Longer than the longest wait of 30 s, so a retry is sure to fall inside it.
        scene.Rig.Host.StepFor(31);
        Assert.Equal(["init error INIT_ERROR_SERVICE_NOT_AVAILABLE", "initialized", "scanning True", "result t-12-3"], scene.Log.Events);
    }

    [Fact]
    public async Task AStartFailedForWantOfTheNetworkIsTriedAgainAsSoonAsTheNetworkComesBack()
    {
        await using var scene = await CloudScene.StartAsync();
        scene.Ar.NetworkAvailable = false;
        scene.LookAt(CloudScene.Page3);
        // By now the tries at about 0, 1, 3, 7 and 15 s have failed and the timer's next is due
        // near 31 s. A start within a few frames of the network's return therefore cannot come
        // from the timer.
        scene.Rig.Host.StepFor(20);
        Assert.Equal(["init error INIT_ERROR_NO_NETWORK_CONNECTION"], scene.Log.Events);

        scene.Ar.NetworkAvailable = true;
        var frames = scene.Rig.Host.StepUntil(() => scene.Cloud.IsScanning, because: "the start is tried again");
        scene.Rig.Host.StepFor(1);

        Assert.InRange(frames, 1, 5);
        // The tries made without a network did not reach the server, so it has counted just the
        // successful one.
        Assert.Equal(1, scene.Server.InitCount);
        Assert.Equal(["init error INIT_ERROR_NO_NETWORK_CONNECTION", "initialized", "scanning True", "result t-12-3"], scene.Log.Events);
    }

    [Theory]
    [InlineData(Failure.NetworkOff, CloudUpdateState.UPDATE_ERROR_NO_NETWORK_CONNECTION)]
    [InlineData(Failure.Unavailable, CloudUpdateState.UPDATE_ERROR_SERVICE_NOT_AVAILABLE)]
    [InlineData(Failure.Stalled, CloudUpdateState.UPDATE_ERROR_REQUEST_TIMEOUT)]
    public async Task FailedQueriesBecomeUpdateErrorsAtTheQueryRateAndRecognitionRecovers(Failure failure, CloudUpdateState expected)
    {
        await using var scene = await CloudScene.StartAsync();
        // Shorter than the 0.5 s query interval, so a stalled query times out before the next is
        // due and errors keep the query rate.
        scene.Cloud.QueryTimeoutSeconds = 0.3;
        // Scanning must be running before the server or network is broken, or the failure would
        // surface as an init error instead.
        scene.StartScanning();
        scene.Server.Mode = failure switch
        {
            Failure.Unavailable => CloudTestServer.Behaviour.Unavailable,
            Failure.Stalled => CloudTestServer.Behaviour.Stall,
            _ => CloudTestServer.Behaviour.Answer,
        };
        var networkOn = failure != Failure.NetworkOff;
        scene.Ar.NetworkAvailable = networkOn;
        scene.LookAt(CloudScene.Page3);

        scene.Rig.Host.StepFor(2);

        var errors = scene.Count("update error " + expected);
        Assert.InRange(errors, 3, 5);
        // The 2 are "initialized" and "scanning True"; nothing but the expected error may be added
        // to them.
        Assert.Equal(2 + errors, scene.Log.Events.Count);
        // With the network off the error is raised without sending a request; in the other cases
        // the server sees one query per error.
        Assert.Equal(networkOn ? errors : 0, scene.Server.QueriedPages.Count);

        scene.Server.Mode = CloudTestServer.Behaviour.Answer;
        scene.Ar.NetworkAvailable = true;
        scene.Rig.Host.StepFor(1);
        // The page stayed in view, so the next query after the recovery finds it without any
        // restart.
        Assert.Equal("result t-12-3", scene.Log.Events[^1]);
    }

    [Fact]
    public async Task AServiceStillStartingIsAskedAgainAtItsPaceAndNeverReportedAsAnError()
    {
        await using var scene = await CloudScene.StartAsync();
        scene.Server.Mode = CloudTestServer.Behaviour.Canned;
        (scene.Server.CannedStatus, scene.Server.CannedRetryAfter, scene.Server.CannedBody) = (503, "1", "\"Recognition is starting\"");
        scene.LookAt(CloudScene.Page3);

        scene.Rig.Host.StepFor(3.5);
        Assert.Empty(scene.Log.Events);
        // A Retry-After of 1 s puts the tries at about 0, 1, 2 and 3 s, without the doubling waits
        // of an ordinary failure.
        Assert.InRange(scene.Server.InitCount, 3, 5);
        Assert.True(scene.Cloud.ServiceIsStarting);
        Assert.EndsWith("Recognition is starting", scene.Cloud.LastProblem);

        // Started: recognition runs; then starting again (a restarted service): queries wait, no errors.
        scene.Server.Mode = CloudTestServer.Behaviour.Answer;
        // Long enough to pass the remaining wait of up to 1 s and then to query page 3.
        scene.Rig.Host.StepFor(1.5);
        Assert.Equal(["initialized", "scanning True", "result t-12-3"], scene.Log.Events);
        Assert.Equal("", scene.Cloud.LastProblem);

        // The cloud does not know this page, so no result can add to the log and any new event
        // would be an error.
        scene.LookAt(CloudScene.LoosePage);
        scene.Server.Mode = CloudTestServer.Behaviour.Canned;
        var queried = scene.Server.QueriedPages.Count;
        scene.Rig.Host.StepFor(3.2);
        Assert.Equal(3, scene.Log.Events.Count);
        // The server's pace of one per second replaces the 0.5 s interval, which would have given
        // about 6 queries.
        Assert.InRange(scene.Server.QueriedPages.Count - queried, 3, 4);
    }

    [Fact]
    public async Task ACameraMovingTooFastGivesBadFrameQualityInsteadOfQueries()
    {
        await using var scene = await CloudScene.StartAsync();
        scene.StartScanning();
        // The finder is stopped while the camera settles on the page; otherwise the page could be
        // queried before the shaking starts.
        scene.Cloud.Finder!.StopScanning();
        scene.LookAt(CloudScene.Page3);
        scene.Rig.Host.Step();
        scene.Cloud.Finder.StartScanning();

        for (var frame = 0; frame < 90; frame++)
        {
            // Panning back and forth by 2 cm keeps the speed too high on each frame while the
            // camera stays over the page.
            scene.Ar.Camera.Pan(frame % 2 == 0 ? 0.02f : -0.02f, 0);
            scene.Rig.Host.Step();
            Assert.True(scene.Ar.IsCameraTooFast);
        }

        // 90 frames at 60 per second last 1.5 s, so errors at the 0.5 s query rate number about 3.
        Assert.InRange(scene.Count("update error UPDATE_ERROR_BAD_FRAME_QUALITY"), 2, 4);
        Assert.Empty(scene.Server.QueriedPages);

        scene.Rig.Host.StepFor(1);
        Assert.False(scene.Ar.IsCameraTooFast);
        Assert.Equal("result t-12-3", scene.Log.Events[^1]);
    }

    [Fact]
    public async Task SimulatedLatencyHoldsAnswersBackInGameTime()
    {
        await using var scene = await CloudScene.StartAsync();
        scene.Cloud.SimulatedLatencySeconds = 1.0;
        scene.StartScanning();
        scene.LookAt(CloudScene.Page3);

        var sent = scene.Rig.Host.StepUntil(() => scene.Server.QueriedPages.Count == 1);
        var delivered = scene.Rig.Host.StepUntil(() => scene.Log.Results.Count == 1);

        // One second of simulated latency is 60 frames, counted from the frame where the server
        // had the query, however quickly it really answered.
        Assert.InRange(delivered, 59, 61);
        Assert.InRange(sent, 0, 2);
    }
}
