/*
 * Checks how a page target's handler reacts to tracking statuses: it switches the page canvas,
 * raises its found or lost event, and pauses or restarts cloud recognition. The desk is empty, so
 * statuses change when a test sets them by script. The first host step registers the target and
 * already reports no pose, so tests attach their event handlers before it and allow for one round
 * of lost steps. The shell pieces collect the console lines, which show the steps that ran and
 * their order.
 */
using Tamsi.App.Recognition;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Recognition;

public sealed class TrackableEventHandlerTests : IDisposable
{
    private readonly TestHost _host = TestHost.Create();
    private readonly ShellPieces _shell;
    /// <summary>
    /// Not readonly, because one test installs another engine without a page tracker.
    /// </summary>
    private ArTrackingEngine _ar;

    public TrackableEventHandlerTests()
    {
        _ar = ArTrackingEngine.Install(_host.Engine, Desk.Empty, new ArTrackingSettings { InitializationDelaySeconds = 0 });
        // The console lines are collected from here on, so the shell has to exist before a handler
        // takes its first step.
        _shell = new ShellPieces(_host);
    }

    public void Dispose()
    {
        // Disposing the shell takes its list off the static LineLogged event; otherwise lines from
        // later tests would still reach it.
        _shell.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(TrackingStatus.NoPose, false)]
    [InlineData(TrackingStatus.Limited, false)]
    [InlineData(TrackingStatus.Detected, true)]
    [InlineData(TrackingStatus.Tracked, true)]
    [InlineData(TrackingStatus.ExtendedTracked, true)]
    public void EveryStatusRunsTheFoundOrTheLostSteps(TrackingStatus status, bool found)
    {
        var page = Page("Page");
        // Events are subscribed before the first step, because registration raises the lost event
        // during it.
        var events = new List<string>();
        page.Handler.OnTrackingFoundEvent += (sender, _) => events.Add("found by " + ((Component)sender!).Name);
        page.Handler.OnTrackingLostEvent += (sender, _) => events.Add("lost by " + ((Component)sender!).Name);
        _host.Step();
        // Registration reported no pose: the lost steps ran once already.
        Assert.Equal(["Tracking lost", "Start cloud recognition"], _shell.DebugLines);
        Assert.False(page.Canvas.Enabled);
        Assert.Equal(["lost by Page"], events);

        // From the other class of status, so that every row changes something.
        _ar.Script.SetStatus(page.Target, found ? TrackingStatus.Limited : TrackingStatus.Tracked);
        // The NoPose row, for instance, goes from no pose to Tracked and back; setting NoPose
        // straight away would repeat the status the target already has.
        _ar.Script.SetStatus(page.Target, status);

        Assert.Equal(found, page.Canvas.Enabled);
        // Scanning is the reverse of found: a page in view pauses the finder and a lost one starts
        // it again.
        Assert.Equal(!found, _ar.PageTracker!.Finder.IsScanning);
        Assert.Equal(found ? ["Tracking found", "Pause cloud recognition"] : ["Tracking lost", "Start cloud recognition"], _shell.DebugLines.TakeLast(2));
        Assert.Equal(found ? "found by Page" : "lost by Page", events[^1]);
        // Each run of the lost steps writes one LOST entry and raises one event. A lost row has
        // two of each, from registration and from the last change.
        Assert.Equal(_host.Log.Messages(LogLevel.Information).Count(m => m == "LOST"), events.Count(e => e.StartsWith("lost", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Both statuses of a row fall in the same class, so the canvas has nothing to change, yet the
    /// steps must run a second time.
    /// </summary>
    [Theory]
    [InlineData(TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, "Tracking found", "Pause cloud recognition")]
    [InlineData(TrackingStatus.Detected, TrackingStatus.Limited, "Tracking lost", "Start cloud recognition")]
    [InlineData(TrackingStatus.Limited, TrackingStatus.NoPose, "Tracking lost", "Start cloud recognition")]
    public void EveryNotificationRunsItsStepsAgain(TrackingStatus first, TrackingStatus second, string line, string recognitionLine)
    {
        var page = Page("Page");
        _host.Step();

        _ar.Script.SetStatus(page.Target, first);
        // Counted after the first status, so that lines from registration and from that status do
        // not count towards the one expected below.
        var before = _shell.DebugLines.Count(l => l == line);
        _ar.Script.SetStatus(page.Target, second);

        Assert.Equal(before + 1, _shell.DebugLines.Count(l => l == line));
        Assert.Equal([line, recognitionLine], _shell.DebugLines.TakeLast(2));
    }

    [Fact]
    public void WithoutAnImageTrackerTheCanvasAndEventsStillFollowButRecognitionIsLeftAlone()
    {
        // The new engine must be in place before the page is created, as the target registers with
        // the engine installed at its first step.
        _ar = ArTrackingEngine.Install(_host.Engine, Desk.Empty, new ArTrackingSettings { InitializationDelaySeconds = 0, HasPageTracker = false });
        var page = Page("Page");
        var found = 0;
        page.Handler.OnTrackingFoundEvent += (_, _) => found++;
        _host.Step();

        _ar.Script.SetStatus(page.Target, TrackingStatus.Tracked);

        Assert.True(page.Canvas.Enabled);
        Assert.Equal(1, found);
        // Without a page tracker there is no finder to pause or start, so the two recognition
        // lines are missing.
        Assert.Equal(["Tracking lost", "Tracking found"], _shell.DebugLines);
    }

    [Fact]
    public void AHandlerWithoutAnImageTargetDoesNothing()
    {
        var root = _host.CreateObject("No target");
        var handler = root.AddComponent<TrackableEventHandler>();
        var canvas = root.CreateChild("Canvas").AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace });
        var raised = 0;
        handler.OnTrackingFoundEvent += (_, _) => raised++;
        handler.OnTrackingLostEvent += (_, _) => raised++;

        _host.StepFrames(3);

        // A handler with an image target would have switched its canvas off at registration. Here
        // nothing registers, so the canvas keeps its initial state.
        Assert.True(canvas.Enabled);
        Assert.Equal(0, raised);
        Assert.Empty(_shell.DebugLines);
    }

    [Fact]
    public void LosingOneOfTwoTrackedPagesStartsRecognitionAgain()
    {
        var first = Page("First");
        var second = Page("Second");
        _host.Step();
        var finder = _ar.PageTracker!.Finder;

        _ar.Script.SetStatus(first.Target, TrackingStatus.Tracked);
        _ar.Script.SetStatus(second.Target, TrackingStatus.Tracked);
        Assert.False(finder.IsScanning);
        // The handler acts on its own target's status alone: losing the first page restarts the
        // finder although the second is still tracked.
        _ar.Script.SetStatus(first.Target, TrackingStatus.NoPose);

        Assert.True(finder.IsScanning);
        Assert.True(second.Canvas.Enabled);
        Assert.False(first.Canvas.Enabled);
    }

    [Fact]
    public void AHandlerWithoutACanvasStillRunsItsOtherSteps()
    {
        var root = _host.CreateObject("Bare target");
        var target = root.AddComponent<ImageTargetComponent>();
        var handler = root.AddComponent<TrackableEventHandler>();
        var found = 0;
        handler.OnTrackingFoundEvent += (_, _) => found++;
        _host.Step();

        _ar.Script.SetStatus(target, TrackingStatus.Detected);

        Assert.Equal(1, found);
        Assert.Equal(["Tracking found", "Pause cloud recognition"], _shell.DebugLines.TakeLast(2));
        // The canvas step must be passed over quietly when there is no canvas, without an
        // exception reaching the log.
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    /// <summary>A page target's parts the handler touches: the image target, the handler, the page canvas below them.</summary>
    private (ImageTargetComponent Target, TrackableEventHandler Handler, Canvas Canvas) Page(string name)
    {
        var root = _host.CreateObject(name);
        var target = root.AddComponent<ImageTargetComponent>();
        var handler = root.AddComponent<TrackableEventHandler>();
        // The canvas sits on a child object, so the handler has to look below its own object to
        // find it.
        var canvas = root.CreateChild("Page canvas").AddComponent(new Canvas { RenderMode = CanvasRenderMode.WorldSpace });
        return (target, handler, canvas);
    }
}
