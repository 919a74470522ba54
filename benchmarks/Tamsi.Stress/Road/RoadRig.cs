using System.Diagnostics;
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.App.Recognition;
using Tamsi.App.Shell;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Video;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.Stress.Road;

/// <summary>
/// The whole road of a page, for fuzzing: the publication service on loopback serving a
/// working copy of a publication, and the app on it with every viewer present (native video,
/// galleries, 360, links recorded instead of opened), driven like a reader would: the camera
/// on a page, taps anywhere on the screen, the back key until every viewer is closed, and
/// every alert closed. A case changes the folder, forgets the page targets so the page is
/// looked up again, and drives; it counts what went wrong.
/// </summary>
public sealed class RoadRig : IAsyncDisposable
{
    private const double FrameSeconds = 1.0 / 30;

    private readonly TempFolder _data;
    private readonly PristineFolder _folder;
    private readonly WebTransport _transport;
    private readonly FixedStepDriver _driver;
    private readonly DesktopSession _session;
    private readonly CountingSink _log;
    private CaseOutcome? _current;

    private RoadRig(TempFolder data, PristineFolder folder, WebTransport transport, FixedStepDriver driver, DesktopSession session, CountingSink log)
    {
        _data = data;
        _folder = folder;
        _transport = transport;
        _driver = driver;
        _session = session;
        _log = log;
    }

    public PristineFolder Folder => _folder;

    public Engine Engine => _session.Engine;

    /// <summary>Longest frame so far, in real milliseconds.</summary>
    public double SlowestFrameMs { get; private set; }

    private long _frameStarted;

    /// <summary>
    /// Real time the frame now running has taken, or zero between frames (waiting for work in
    /// flight, or outside a case): read by a watchdog on another thread to tell a frame that
    /// does not return from a case that is only slow.
    /// </summary>
    public TimeSpan FrameRunning => Volatile.Read(ref _frameStarted) is var started and not 0 ? Stopwatch.GetElapsedTime(started) : TimeSpan.Zero;

    /// <summary>Starts the service and the app on a working copy of <paramref name="publication"/>.</summary>
    /// <param name="echo">Every log line is also written here (a single case, looked at closely).</param>
    public static async Task<RoadRig> StartAsync(string publication, bool withVideo = true, TextWriter? echo = null)
    {
        var data = new TempFolder();
        var folder = new PristineFolder(publication, Path.Combine(data.Path, "content"));
        var log = new CountingSink { Echo = echo, Previous = SystemLog.Sink };
        SystemLog.Sink = log;
        // Short limits, so a stalled answer costs a case seconds, not a quarter of a minute.
        var transport = new WebTransport(new HttpSettings { SilenceTimeout = TimeSpan.FromSeconds(2), ConnectTimeout = TimeSpan.FromSeconds(2) });
        var time = new SteppedTimeSource();
        var options = new DesktopOptions
        {
            DataFolder = Path.Combine(data.Path, "app"),
            ContentFolder = folder.Root,
            Recognition = RecognitionSource.Geometry,
            RecordUrls = true,
            ArStartUpSeconds = 0.1,
        };
        var session = await DesktopSession.StartAsync(options, new TamsiAppScenes(), null, transport, time,
            installVideo: withVideo ? VlcVideoInstaller.Install : null);
        session.Engine.Services.Set<ISystemLogSink>(log);
        // Answers wait at most a little longer than the transport's own limits, so a hang shows as a slow case.
        var driver = new FixedStepDriver(session.Engine, time) { WorkTimeout = TimeSpan.FromSeconds(5) };
        var rig = new RoadRig(data, folder, transport, driver, session, log);
        Tamsi.App.Shell.AppState.Of(session.Engine).AlertShown += (_, _) => rig._current?.Seen.Add("alert");
        rig.Step(3);
        // The first start shows the info screen over everything: the reader closes it first.
        rig.CloseInfoScreen(null);
        return rig;
    }

    /// <summary>Applies <paramref name="changes"/> to the pristine folder and drives the app over it; <paramref name="seed"/> picks the reader's moves.</summary>
    /// <param name="page">The page to aim at; by default the seed picks one, or a spot on the desk.</param>
    public CaseOutcome Run(IReadOnlyList<ContentMutation> changes, int seed, int? page = null)
    {
        var random = new Random(seed);
        var outcome = new CaseOutcome();
        var timedOutBefore = _driver.TimedOutFrames;
        var started = Stopwatch.GetTimestamp();
        _current = outcome;
        _log.Begin(outcome);
        try
        {
            _folder.Restore();
            foreach (var change in changes)
                _folder.Apply(change);
            outcome.FolderTime = Stopwatch.GetElapsedTime(started);

            // Off the desk first, so the page is lost and recognition scans again; then forget it.
            _session.Phone.PlaceCamera(5f, 5f, 0.5f);
            Step(0.2);
            ForgetPageTargets();
            // The desk reloads within a second of a change: give it one.
            Step(changes.Any(c => c.RelativePath == PristineFolder.Desk) ? 1.2 : 0.1);
            if (page is { } chosen)
                _session.Phone.AimAtPage(chosen);
            else
                Aim(random);
            Step(1.5);
            for (var taps = random.Next(1, 6); taps > 0; taps--)
            {
                Touch(random);
                Step(0.2 + random.NextDouble());
            }

            CloseEverything(outcome);
        }
        catch (Exception e)
        {
            outcome.Crashes.Add(e.ToString());
        }
        finally
        {
            _log.End();
            _current = null;
            outcome.TimedOutFrames = _driver.TimedOutFrames - timedOutBefore;
            outcome.RealTime = Stopwatch.GetElapsedTime(started);
        }

        return outcome;
    }

    public async ValueTask DisposeAsync()
    {
        await _session.DisposeAsync();
        SystemLog.Sink = _log.Previous;
        _transport.Dispose();
        _folder.Dispose();
        _data.Dispose();
    }

    private void ForgetPageTargets()
    {
        if (Engine.FindFirstInScene<SimpleCloudHandler>() is not { } handler)
            return;
        foreach (var target in handler.Targets.Values)
        {
            if (!target.SceneObject.IsGoingAway)
                target.SceneObject.Destroy();
        }
    }

    private void Aim(Random random)
    {
        var pages = ArTrackingEngine.Find(Engine)?.Desk.Pages.Count ?? 0;
        if (pages > 0 && random.Next(8) != 0)
            _session.Phone.AimAtPage(random.Next(1, pages + 1));
        else
            _session.Phone.PlaceCamera((float)(random.NextDouble() - 0.5), (float)(random.NextDouble() - 0.5), 0.1f + (float)random.NextDouble());
    }

    private void Touch(Random random)
    {
        var screen = _session.Phone.Screen;
        var at = random.Next(3) != 0 && ItemOnScreen(random) is { } item
            ? item
            : _session.Phone.ScreenPoint(new Vector2(random.Next(screen.Width), random.Next(screen.Height)));
        var touches = _session.Phone.Touches;
        switch (random.Next(10))
        {
            case < 7:
                touches.Tap(at);
                break;
            case 7:
                touches.Drag(at, at + new Vector2(random.Next(-400, 400), random.Next(-400, 400)), 0.3f);
                break;
            case 8:
                touches.Pinch(at, 0.5f + (float)random.NextDouble() * 2f, 0.4f);
                break;
            default:
                touches.Hold(at, 0.8f);
                break;
        }
    }

    /// <summary>
    /// The middle of a content item on the page, where a reader would tap it (screen pixels,
    /// origin bottom-left). Half the time it is an item that opens one of the rarer viewers: a
    /// 360 item, or a video's full-screen button (its play button while it has none).
    /// </summary>
    private Vector2? ItemOnScreen(Random random)
    {
        var items = Engine.FindInScene<ARContentBehaviour>();
        if (items.Count == 0)
            return null;
        var openers = items.Where(i => i is AR360ContentBehaviour or ARVideoContentBehaviour).ToList();
        var pool = openers.Count > 0 && random.Next(2) == 0 ? openers : items;
        var item = pool[random.Next(pool.Count)];
        var target = item is ARVideoContentBehaviour video
            ? new[] { video.FullScreenButton, video.PlayButton }.FirstOrDefault(b => b is { ActiveInHierarchy: true }) ?? item.SceneObject
            : item.SceneObject;
        if (target.FindComponent<UiRectangle>() is not { } rectangle)
            return null;
        var point = rectangle.LocalToScreenPoint(rectangle.Rect.Center);
        var screen = _session.Phone.Screen;
        return float.IsFinite(point.X) && float.IsFinite(point.Y) && point.X >= 0 && point.Y >= 0 && point.X < screen.Width && point.Y < screen.Height
            ? point
            : null;
    }

    /// <summary>Closes every viewer with the back key and every alert; what will not close is counted.</summary>
    private void CloseEverything(CaseOutcome outcome)
    {
        for (var press = 0; press < 8 && BackButtonHandler.Instance is { Actions.Count: > 0 }; press++)
        {
            _session.Phone.Input.QueueBackKey();
            Step(0.6);
        }

        if (BackButtonHandler.Instance is { Actions.Count: > 0 } stuck)
            outcome.Unclosable.Add($"{stuck.Actions.Count} viewer(s) still open after 8 presses of the back key");

        if (AlertScreen.Instance is { IsVisible: true } alert)
        {
            alert.HideInfo();
            Step(AlertScreen.FadeSeconds + 0.2);
            if (alert.IsVisible)
                outcome.Unclosable.Add("an alert stayed up after it was closed");
        }

        CloseInfoScreen(outcome);
        if (Engine.QuitRequested)
            outcome.Crashes.Add("the app quit");
    }

    /// <summary>Closes the info screen, which a tap on its button may open, with its close button, as a reader would; it has no back action.</summary>
    private void CloseInfoScreen(CaseOutcome? outcome)
    {
        if (Engine.FindFirstInScene<InfoScreen>() is not { IsVisible: true } info)
            return;
        // A case's last tap may have just opened it: a reader taps its close button once it has appeared.
        Step(InfoScreen.FadeSeconds + 0.1);
        var close = info.SceneObject.FindComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "Close button");
        if (close?.FindComponent<UiRectangle>() is { } rectangle)
        {
            _session.Phone.Touches.Tap(rectangle.LocalToScreenPoint(rectangle.Rect.Center));
            Step(InfoScreen.FadeSeconds + 0.3);
        }

        if (info.IsVisible)
            (outcome?.Unclosable ?? throw new InvalidOperationException("the info screen did not close")).Add("the info screen stayed up after a tap on its close button");
    }

    private void Step(double seconds)
    {
        var phone = _session.Phone;
        for (var t = 0.0; t < seconds; t += FrameSeconds)
        {
            phone.BeforeFrame(Engine.Clock.GameTime + FrameSeconds, (float)FrameSeconds);
            var waitStarted = Stopwatch.GetTimestamp();
            _driver.WaitForWorkInFlight();
            var started = Stopwatch.GetTimestamp();
            Volatile.Write(ref _frameStarted, started);
            _driver.RunFrame(FrameSeconds);
            Volatile.Write(ref _frameStarted, 0);
            var frame = Stopwatch.GetElapsedTime(started);
            SlowestFrameMs = Math.Max(SlowestFrameMs, frame.TotalMilliseconds);
            if (_current is { } outcome)
            {
                outcome.Frames++;
                outcome.FrameTime += frame;
                outcome.WaitTime += Stopwatch.GetElapsedTime(waitStarted, started);
            }

            NoteWhatIsOpen();
        }
    }

    // Which viewers the reader's moves opened: the owners of the back actions on the stack.
    private void NoteWhatIsOpen()
    {
        if (_current is not { } outcome || BackButtonHandler.Instance is not { Actions.Count: > 0 } back)
            return;
        foreach (var action in back.Actions)
            outcome.Seen.Add("viewer " + (action.Target?.GetType().Name ?? "?"));
    }

    /// <summary>Counts the log's exceptions and errors into the case being run.</summary>
    private sealed class CountingSink : ISystemLogSink
    {
        private volatile CaseOutcome? _current;

        public TextWriter? Echo { get; init; }

        public required ISystemLogSink Previous { get; init; }

        public void Begin(CaseOutcome outcome) => _current = outcome;

        public void End() => _current = null;

        public void Write(LogEntry entry)
        {
            Echo?.WriteLine(entry);
            if (_current is { } seen && entry.Message.Contains("/artrackingimage/", StringComparison.Ordinal))
                seen.Seen.Add("page lookup");
            if (_current is { } warned && entry.Level == LogLevel.Warning)
                warned.Warnings++;
            if (entry.Level is not (LogLevel.Exception or LogLevel.Error))
                return;
            if (_current is { } outcome)
                outcome.Logged(entry);
        }
    }
}

/// <summary>What one fuzz case did wrong: exceptions out of the frame loop, logged exceptions, things that would not close; and the errors it logged.</summary>
public sealed class CaseOutcome
{
    private readonly object _lock = new();

    public List<string> Crashes { get; } = [];

    public List<string> Exceptions { get; } = [];

    public List<string> Unclosable { get; } = [];

    public List<string> Errors { get; } = [];

    /// <summary>What the case reached: a page lookup, an alert, each kind of viewer opened.</summary>
    public HashSet<string> Seen { get; } = new(StringComparer.Ordinal);

    public int Warnings { get; set; }

    /// <summary>Frames that ran without their work in flight because none of it finished within the driver's time-out.</summary>
    public int TimedOutFrames { get; set; }

    /// <summary>Real time the case took.</summary>
    public TimeSpan RealTime { get; set; }

    /// <summary>Frames the case ran, and the real time spent in them, waiting for work in flight before them, and changing the folder.</summary>
    public int Frames { get; set; }

    public TimeSpan FrameTime { get; set; }

    public TimeSpan WaitTime { get; set; }

    public TimeSpan FolderTime { get; set; }

    public bool IsClean => Crashes.Count == 0 && Exceptions.Count == 0 && Unclosable.Count == 0;

    public void Logged(LogEntry entry)
    {
        lock (_lock)
        {
            // A page record that does not read is logged with its exception: an expected failure path.
            if (entry.Level == LogLevel.Exception && entry.Exception is not Tamsi.Platform.Json.JsonReadException)
                Exceptions.Add(entry.Message + (entry.Exception is { } e ? "\n" + e : ""));
            else
                Errors.Add(entry.Message);
        }
    }
}
