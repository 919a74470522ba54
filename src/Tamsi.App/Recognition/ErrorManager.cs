using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Recognition;

/// <summary>
/// Judges the cloud recognition's init and update errors. Each error is reported on its first
/// sighting and again only after it has been quiet for more than <see cref="ThrottleSeconds"/>
/// whole seconds; every sighting, reported or not, restarts its quiet time. A reported error
/// is sent as the usage event "CloudError" with its state's name; the no-network states also
/// show the alert "Sorry!" saying so, and the service-not-available states (a service that
/// was reached but failed) the alert "Sorry!" saying that the service is not answering, with
/// the service's reason in the log. One per scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed class ErrorManager : Component
{
    public const int ThrottleSeconds = 10;
    public const string CloudErrorEvent = "CloudError";

    private readonly Dictionary<string, DateTime> _lastSeenLog = new(StringComparer.Ordinal);

    /// <summary>The error manager of the running scene, or null when there is none (or it was destroyed).</summary>
    public static ErrorManager? Instance => SceneInstance.Current<ErrorManager>() is { SceneObject.IsGoingAway: false } manager ? manager : null;

    /// <summary>When each error was last seen (UTC), reported or not; never pruned.</summary>
    public IReadOnlyDictionary<string, DateTime> LastSeenLog => _lastSeenLog;

    public const string ServiceErrorText = "The service is not answering right now. Please try again later";

    /// <param name="reason">What the service or the connection said went wrong; logged with a reported error.</param>
    public void HandleCloudError(CloudInitState state, string reason = "")
    {
        if (!LogErrorSeen(state))
        {
            SystemLog.Info("Ignoring: " + state);
            return;
        }

        LogReason(state.ToString(), reason);
        if (state is CloudInitState.INIT_ERROR_NO_NETWORK_CONNECTION)
            TryShowError(ErrorType.NoNetwork);
        else if (state is CloudInitState.INIT_ERROR_SERVICE_NOT_AVAILABLE)
            TryShowError(ErrorType.ServiceError);
        StartRoutine(LogService.LogEvent(CloudErrorEvent, state.ToString()));
    }

    /// <param name="reason">What the service or the connection said went wrong; logged with a reported error.</param>
    public void HandleCloudError(CloudUpdateState state, string reason = "")
    {
        if (!LogErrorSeen(state))
        {
            SystemLog.Info("Ignoring: " + state);
            return;
        }

        LogReason(state.ToString(), reason);
        if (state is CloudUpdateState.UPDATE_ERROR_NO_NETWORK_CONNECTION)
            TryShowError(ErrorType.NoNetwork);
        else if (state is CloudUpdateState.UPDATE_ERROR_SERVICE_NOT_AVAILABLE)
            TryShowError(ErrorType.ServiceError);
        SystemLog.Info("Seinding to server: " + state);
        StartRoutine(LogService.LogEvent(CloudErrorEvent, state.ToString()));
    }

    public void TryShowError(ErrorType type)
    {
        var alert = GetAlertForType(type);
        AlertScreen.ShowAlert(alert.Title, alert.Description);
    }

    protected override void OnCreation()
    {
        // A manager whose object is going away no longer counts, as for Instance.
        if (SceneInstance.Get<ErrorManager>(Engine) is { SceneObject.IsGoingAway: false } existing && existing != this)
        {
            SystemLog.Error("More than one ErrorManager in scene");
            return;
        }

        SceneInstance.Set(this);
    }

    private static void LogReason(string state, string reason)
    {
        if (reason.Length > 0)
            SystemLog.Warning($"{state}: {reason}");
    }

    private static AlertInfo GetAlertForType(ErrorType type) => new()
    {
        Title = "Sorry!",
        Description = type switch
        {
            ErrorType.NoNetwork => "No network available. Please check your internet connection and try again",
            ErrorType.ServiceError => ServiceErrorText,
            _ => "",
        },
    };

    private bool LogErrorSeen(CloudInitState state) => LogErrorSeen(state.ToString());

    private bool LogErrorSeen(CloudUpdateState state) => LogErrorSeen(state.ToString());

    /// <summary>The throttle: true when the error is to be reported.</summary>
    private bool LogErrorSeen(string identifier)
    {
        if (string.IsNullOrEmpty(identifier))
            return false;
        var now = Engine.Clock.UtcNow;
        if (_lastSeenLog.TryGetValue(identifier, out var lastSeen))
        {
            _lastSeenLog[identifier] = now;
            // Whole seconds, fractions dropped: 10.9 s of quiet is still 10.
            return (long)(now - lastSeen).TotalSeconds > ThrottleSeconds;
        }

        _lastSeenLog[identifier] = now;
        return true;
    }

    public enum ErrorType
    {
        NoNetwork = 0,

        /// <summary>The service was reached but failed: the reader's network is not at fault.</summary>
        ServiceError = 1,
    }

    private sealed class AlertInfo
    {
        public string Title { get; set; } = "";

        public string Description { get; set; } = "";
    }
}
