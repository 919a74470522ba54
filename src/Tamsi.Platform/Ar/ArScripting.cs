namespace Tamsi.Platform.Ar;

/// <summary>
/// Drives the engine without geometry, for tests of the app's components and for tools:
/// set an image target's status, deliver a search result, report init and update errors,
/// finish initialisation. Every call tells the handlers at once, on the calling (UI) thread.
/// </summary>
public sealed class ArScripting
{
    private readonly ArTrackingEngine _ar;

    internal ArScripting(ArTrackingEngine ar)
    {
        _ar = ar;
    }

    /// <summary>Sets the target's status and keeps it there: geometry no longer changes it until <see cref="ReleaseStatus"/>.</summary>
    public void SetStatus(ImageTargetComponent target, TrackingStatus status)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.IsScripted = true;
        if (status != TrackingStatus.NoPose)
            target.PlaceOnPage();
        target.SetStatus(status);
    }

    /// <summary>Hands the target back to geometry from the next frame on.</summary>
    public void ReleaseStatus(ImageTargetComponent target) => target.IsScripted = false;

    /// <summary>
    /// Tells <paramref name="cloud"/>'s handlers of a new search result; <paramref name="pageName"/>
    /// names the desk page it stands for, if any, so a target bound to it follows that page.
    /// </summary>
    public CloudSearchResult DeliverSearchResult(CloudRecognition cloud, string targetId, string metadata, string? pageName = null)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        var page = pageName is null ? null : _ar.Desk.FindPage(pageName)
            ?? throw new ArgumentException($"no page named '{pageName}' on the desk", nameof(pageName));
        var result = new CloudSearchResult(targetId, metadata, page);
        cloud.ScriptSearchResult(result);
        return result;
    }

    /// <summary>Cloud recognition fails to start with <paramref name="state"/>.</summary>
    public void ReportInitError(CloudRecognition cloud, CloudInitState state) => cloud.ScriptInitError(state);

    /// <summary>A recognition request fails with <paramref name="state"/>.</summary>
    public void ReportUpdateError(CloudRecognition cloud, CloudUpdateState state) => cloud.ScriptUpdateError(state);

    /// <summary>Cloud recognition starts as if the service had answered: handlers hear it is initialised, then scanning starts.</summary>
    public void CompleteCloudInitialization(CloudRecognition cloud)
    {
        _ar.CompleteInitialization();
        cloud.ScriptInitialized();
    }

    /// <summary>The engine reports it is initialised at once, without its delay.</summary>
    public void CompleteInitialization() => _ar.CompleteInitialization();
}
