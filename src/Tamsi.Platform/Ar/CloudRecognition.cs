using Tamsi.Platform.Ar.CloudService;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ar;

/// <summary>
/// The cloud recognition component. Once the engine has initialised it asks the service
/// once whether recognition can run, then tells its handlers it is initialised and starts
/// scanning. While scanning, the clearest page in view that no image target follows (and that
/// is not an offline marker) is sent as a query, at most one query in flight and one every
/// <see cref="QueryIntervalSeconds"/>; each match becomes a new search result. Failures become
/// init and update states: no network, service not available, request time-out, and bad frame
/// quality when the camera moves too fast for a sharp frame; <see cref="LastProblem"/> keeps the
/// reason. A service that says recognition is still starting is no failure: the call is made
/// again after the wait it asks for, and nothing is told to the handlers.
/// A start that failed for want of the network or the service is tried again, after 1 s,
/// then after twice the last wait up to <see cref="MaxInitRetrySeconds"/>, and at once when
/// the network comes back; a retry that fails the same way is not told to the handlers again.
/// Re-enabling the component starts scanning again (with a scanning notification); disabling it stops scanning.
/// </summary>
public sealed class CloudRecognition : Component
{
    /// <summary>Game seconds before a failed start is first tried again.</summary>
    public const double FirstInitRetrySeconds = 1;

    /// <summary>Longest wait, in game seconds, between two tries of a failed start.</summary>
    public const double MaxInitRetrySeconds = 30;

    private readonly List<ICloudRecognitionHandler> _handlers = new();
    private readonly List<Reply> _arrived = new();
    private ICloudRecognitionHandler[] _handlerSnapshot = [];
    private ArTrackingEngine? _ar;
    private bool _initRequested;
    private bool _queryInFlight;
    private double _nextQueryTime;
    private double _initRetryDelay = FirstInitRetrySeconds;
    private double _nextInitTime;
    private CloudInitState? _lastInitError;
    private bool _initWaitsForService;
    private bool _networkWasAvailable = true;

    /// <summary>Least game time between two queries, seconds.</summary>
    public double QueryIntervalSeconds { get; set; } = 0.5;

    /// <summary>Real seconds the service has to answer a call before it counts as timed out.</summary>
    public double QueryTimeoutSeconds { get; set; } = 5;

    /// <summary>Extra game seconds before an answer is delivered, as a far-away service would take.</summary>
    public double SimulatedLatencySeconds { get; set; }

    public CloudInitState InitState { get; private set; } = CloudInitState.INIT_DEFAULT;

    public bool IsInitialized => InitState == CloudInitState.INIT_SUCCESS;

    /// <summary>The scanning state: whether queries are being made.</summary>
    public bool IsScanning => Finder?.IsScanning ?? false;

    /// <summary>The image tracker's finder, or null when the engine has no image tracker.</summary>
    public CloudResultTracker? Finder => _ar?.PageTracker?.Finder;

    /// <summary>
    /// What went wrong in the latest call that failed (its address and the service's reason, or
    /// the connection's); empty once a call succeeds. For the publisher's eyes and the log.
    /// </summary>
    public string LastProblem { get; private set; } = "";

    /// <summary>The service answered that recognition is still starting; calls are repeated at the pace it asked for.</summary>
    public bool ServiceIsStarting { get; private set; }

    /// <summary>Queries sent so far.</summary>
    public int QueriesSent { get; private set; }

    /// <summary>
    /// Registers a handler for the five notifications. A handler registered after
    /// initialisation is told at once that cloud recognition is initialised.
    /// </summary>
    public void RegisterEventHandler(ICloudRecognitionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (_handlers.Contains(handler))
            return;
        _handlers.Add(handler);
        _handlerSnapshot = _handlers.ToArray();
        if (IsInitialized && Finder is { } finder)
            Tell(handler, h => h.WhenCloudInitialized(finder));
    }

    public bool UnregisterEventHandler(ICloudRecognitionHandler handler)
    {
        if (!_handlers.Remove(handler))
            return false;
        _handlerSnapshot = _handlers.ToArray();
        return true;
    }

    /// <summary>Starts scanning and tells the handlers (scanning true); only once initialised.</summary>
    public void StartScanning()
    {
        if (!IsInitialized || Finder is not { } finder)
            return;
        finder.StartScanning();
        TellAll(static h => h.WhenScanningChanged(true));
    }

    /// <summary>Stops scanning and tells the handlers (scanning false).</summary>
    public void StopScanning()
    {
        if (!IsInitialized || Finder is not { } finder)
            return;
        finder.StopScanning();
        TellAll(static h => h.WhenScanningChanged(false));
    }

    protected internal override void OnCreation()
    {
        _ar = ArTrackingEngine.Find(Engine);
        if (_ar is null)
            SystemLog.Warning($"Cloud recognition on '{Name}' found no AR tracking engine; it never initialises");
        else
            _ar.AddCloudRecognition(this);
    }

    protected internal override void WhenEnabled()
    {
        if (IsInitialized)
            StartScanning();
    }

    protected internal override void WhenDisabled()
    {
        if (IsInitialized && IsScanning)
            StopScanning();
    }

    protected internal override void WhenDestroyed()
    {
        _ar?.RemoveCloudRecognition(this);
        _handlers.Clear();
        _handlerSnapshot = [];
    }

    /// <summary>Step 2 of every frame, after tracking: start-up, arrived answers, the next query.</summary>
    internal void FrameUpdate(ArTrackingEngine ar, PageView[] views)
    {
        if (SceneObject.IsGoingAway)
            return;
        var now = Engine.Clock.GameTime;
        DeliverArrived(now);
        if (!IsActiveAndEnabled || !ar.IsInitialized)
            return;

        if (!_initRequested)
        {
            _initRequested = true;
            BeginInit(ar, now);
            return;
        }

        var networkCameBack = ar.NetworkAvailable && !_networkWasAvailable;
        _networkWasAvailable = ar.NetworkAvailable;
        if (IsRetryableInitError(InitState) || _initWaitsForService)
        {
            if (networkCameBack || now >= _nextInitTime)
                BeginInit(ar, now);
            return;
        }

        if (!IsInitialized || !IsScanning || !ar.IsRunning || _queryInFlight || now < _nextQueryTime)
            return;
        // From pixels the query is the picture itself; from geometry it names the clearest page.
        var page = ar.UsesPixels ? null : ChooseQueryPage(ar, views);
        if (!ar.UsesPixels && page is null)
            return;

        _nextQueryTime = now + Math.Max(0, QueryIntervalSeconds);
        if (ar.IsCameraTooFast)
        {
            TellAll(static h => h.WhenUpdateError(CloudUpdateState.UPDATE_ERROR_BAD_FRAME_QUALITY));
            return;
        }

        QueriesSent++;
        Send(ar, page, now);
    }

    internal void ScriptInitialized()
    {
        _initRequested = true;
        FinishInit(CloudInitState.INIT_SUCCESS);
    }

    internal void ScriptInitError(CloudInitState state)
    {
        _initRequested = true;
        FinishInit(state);
    }

    internal void ScriptUpdateError(CloudUpdateState state) => TellAll(h => h.WhenUpdateError(state));

    internal void ScriptSearchResult(CloudSearchResult result) => TellAll(h => h.WhenNewSearchResult(result));

    private static DeskPage? ChooseQueryPage(ArTrackingEngine ar, PageView[] views)
    {
        DeskPage? best = null;
        var bestScore = 0f;
        var pages = ar.Desk.Pages;
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (page.IsDeviceTarget || !ar.IsClearView(views[i]) || ar.HasLiveTargetOn(i))
                continue;
            var score = views[i].VisibleFraction * views[i].AreaFraction;
            if (score > bestScore)
            {
                best = page;
                bestScore = score;
            }
        }

        return best;
    }

    private void BeginInit(ArTrackingEngine ar, double now)
    {
        if (ar.PageTracker is null)
        {
            SystemLog.Warning("Cloud recognition needs an image tracker; it stays uninitialised");
            return;
        }

        if (ar.CloudService is not { } service)
        {
            SystemLog.Warning("No cloud recognition service is set; cloud recognition stays uninitialised");
            return;
        }

        InitState = CloudInitState.INIT_RUNNING;
        _initWaitsForService = false;
        if (!ar.NetworkAvailable)
        {
            _arrived.Add(new Reply(true, null, now, CloudServiceReply.Failed(CloudServiceOutcome.NetworkUnreachable, "network off")));
            return;
        }

        Call(service, null, now);
    }

    private void Send(ArTrackingEngine ar, DeskPage? page, double now)
    {
        _queryInFlight = true;
        if (!ar.NetworkAvailable || ar.CloudService is not { } service)
        {
            _arrived.Add(new Reply(false, page, now, CloudServiceReply.Failed(CloudServiceOutcome.NetworkUnreachable, "network off")));
            return;
        }

        if (page is null)
            CallWithPicture(service, ar, now);
        else
            Call(service, page, now);
    }

    /// <summary>Sends this frame's camera picture: copied on the loop, encoded and sent off it.</summary>
    private void CallWithPicture(ICloudRecognitionService service, ArTrackingEngine ar, double sentAt)
    {
        var pixels = ar.CopyQueryPicture();
        var (width, height) = (ar.CameraDevice.ImageWidth, ar.CameraDevice.ImageHeight);
        var encoder = ar.PictureEncoder!;
        var mainThread = Engine.MainThread;
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, QueryTimeoutSeconds));
        mainThread.BeginOperation();
        _ = Task.Run(async () =>
        {
            CloudServiceReply reply;
            try
            {
                using var cancellation = new CancellationTokenSource(timeout);
                reply = await service.QueryPictureAsync(encoder.EncodeJpeg(pixels, width, height), cancellation.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                reply = CloudServiceReply.Failed(CloudServiceOutcome.TimedOut, "no answer within the time-out");
            }
            catch (Exception e)
            {
                reply = CloudServiceReply.Failed(CloudServiceOutcome.ServiceNotAvailable, e.Message);
            }

            mainThread.EndOperation(() => _arrived.Add(new Reply(false, null, sentAt, reply)));
        });
    }

    /// <summary>Calls the service off the UI thread; the reply joins <see cref="_arrived"/> in step 2 of a later frame.</summary>
    private void Call(ICloudRecognitionService service, DeskPage? page, double sentAt)
    {
        var mainThread = Engine.MainThread;
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, QueryTimeoutSeconds));
        mainThread.BeginOperation();
        _ = CallAsync(service, page, sentAt, timeout, mainThread);
    }

    private async Task CallAsync(ICloudRecognitionService service, DeskPage? page, double sentAt, TimeSpan timeout, MainThreadQueue mainThread)
    {
        CloudServiceReply reply;
        try
        {
            using var cancellation = new CancellationTokenSource(timeout);
            reply = page is null
                ? await service.InitializeAsync(cancellation.Token).ConfigureAwait(false)
                : await service.QueryAsync(page.Name, cancellation.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            reply = CloudServiceReply.Failed(CloudServiceOutcome.TimedOut, "no answer within the time-out");
        }
        catch (Exception e)
        {
            reply = CloudServiceReply.Failed(CloudServiceOutcome.ServiceNotAvailable, e.Message);
        }

        mainThread.EndOperation(() => _arrived.Add(new Reply(page is null, page, sentAt, reply)));
    }

    private void DeliverArrived(double now)
    {
        for (var i = 0; i < _arrived.Count; i++)
        {
            var reply = _arrived[i];
            if (now < reply.SentAt + SimulatedLatencySeconds)
                continue;
            _arrived.RemoveAt(i--);
            NoteProblem(reply.Answer);
            if (reply.Answer.Outcome == CloudServiceOutcome.Starting)
                WaitForService(reply);
            else if (reply.IsInit)
                FinishInit(InitStateFor(reply.Answer.Outcome));
            else
                FinishQuery(reply);
        }
    }

    private void NoteProblem(CloudServiceReply answer)
    {
        var starting = answer.Outcome == CloudServiceOutcome.Starting;
        if (starting && !ServiceIsStarting)
            SystemLog.Info($"Cloud recognition is not ready at the service yet ({answer.Detail}); asking again");
        else if (!starting && ServiceIsStarting)
            SystemLog.Info("Cloud recognition at the service has stopped saying it is starting");
        ServiceIsStarting = starting;
        LastProblem = answer.Outcome == CloudServiceOutcome.Answered ? "" : answer.Detail;
    }

    /// <summary>Recognition is still starting at the service: no error to tell, the same call again after the asked wait.</summary>
    private void WaitForService(Reply reply)
    {
        var again = Engine.Clock.GameTime + reply.Answer.RetryAfter.TotalSeconds;
        if (reply.IsInit)
        {
            _initWaitsForService = true;
            _nextInitTime = again;
            return;
        }

        _queryInFlight = false;
        _nextQueryTime = Math.Max(_nextQueryTime, again);
    }

    private void FinishInit(CloudInitState state)
    {
        var previous = _lastInitError;
        InitState = state;
        if (state != CloudInitState.INIT_SUCCESS)
        {
            _lastInitError = state;
            _nextInitTime = Engine.Clock.GameTime + _initRetryDelay;
            _initRetryDelay = Math.Min(_initRetryDelay * 2, MaxInitRetrySeconds);
            if (state != previous)
                TellAll(h => h.WhenInitError(state));
            else
                SystemLog.Info($"Cloud recognition still cannot start ({state}); trying again in {_nextInitTime - Engine.Clock.GameTime:0} s");
            return;
        }

        _lastInitError = null;
        _initRetryDelay = FirstInitRetrySeconds;

        if (Finder is not { } finder)
            return;
        TellAll(h => h.WhenCloudInitialized(finder));
        if (IsActiveAndEnabled)
            StartScanning();
    }

    private void FinishQuery(Reply reply)
    {
        _queryInFlight = false;
        if (reply.Answer.Outcome != CloudServiceOutcome.Answered)
        {
            var state = UpdateStateFor(reply.Answer.Outcome);
            TellAll(h => h.WhenUpdateError(state));
            return;
        }

        // Matches for a recognition that was stopped meanwhile are dropped, as a real scan would be.
        if (!IsScanning || _ar is not { IsRunning: true })
            return;
        foreach (var match in reply.Answer.Matches)
        {
            // A picture's answer names the page it saw; one a target already follows is not news.
            var page = reply.Page ?? (match.Page is { } name ? _ar.Desk.FindPage(name) : null);
            if (reply.Page is null && page is not null && _ar.HasLiveTargetOn(_ar.Desk.IndexOf(page)))
                continue;
            var result = new CloudSearchResult(match.TargetId, match.Metadata, page);
            TellAll(h => h.WhenNewSearchResult(result));
        }
    }

    // The failures a later try can mend; a damaged device database stays as it is.
    private static bool IsRetryableInitError(CloudInitState state) =>
        state is CloudInitState.INIT_ERROR_NO_NETWORK_CONNECTION or CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE;

    private static CloudInitState InitStateFor(CloudServiceOutcome outcome) => outcome switch
    {
        CloudServiceOutcome.Answered => CloudInitState.INIT_SUCCESS,
        CloudServiceOutcome.NetworkUnreachable => CloudInitState.INIT_ERROR_NO_NETWORK_CONNECTION,
        _ => CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE,
    };

    private static CloudUpdateState UpdateStateFor(CloudServiceOutcome outcome) => outcome switch
    {
        CloudServiceOutcome.NetworkUnreachable => CloudUpdateState.UPDATE_ERROR_NO_NETWORK_CONNECTION,
        CloudServiceOutcome.TimedOut => CloudUpdateState.UPDATE_ERROR_REQUEST_TIMEOUT,
        CloudServiceOutcome.Unauthorized => CloudUpdateState.UPDATE_ERROR_AUTHORIZATION_FAILED,
        _ => CloudUpdateState.UPDATE_ERROR_SERVICE_NOT_AVAILABLE,
    };

    private void TellAll(Action<ICloudRecognitionHandler> notification)
    {
        var handlers = _handlerSnapshot;
        for (var i = 0; i < handlers.Length; i++)
            Tell(handlers[i], notification);
    }

    private static void Tell(ICloudRecognitionHandler handler, Action<ICloudRecognitionHandler> notification)
    {
        try
        {
            notification(handler);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
    }

    private readonly record struct Reply(bool IsInit, DeskPage? Page, double SentAt, CloudServiceReply Answer);
}
