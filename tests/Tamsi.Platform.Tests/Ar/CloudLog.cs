/*
 * Acts as the handler that cloud recognition tests register and then inspect. Each notification
 * adds a line to Events. When a parent object was given, the log also uses the finder it received
 * at initialisation to bind results to child objects, kept in Targets by target id.
 */
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Tests.Ar;

/// <summary>
/// Records the five cloud notifications in order. Like the app's handler it clears result
/// targets when scanning starts and binds each new result to one scene object per target id.
/// </summary>
internal sealed class CloudLog : ICloudRecognitionHandler
{
    /// <summary>
    /// Null means record only: no targets are cleared and no results bound.
    /// </summary>
    private readonly SceneObject? _targetParent;
    /// <summary>
    /// Null until WhenCloudInitialized runs; results that arrive earlier are recorded but not
    /// bound.
    /// </summary>
    private CloudResultTracker? _finder;

    public CloudLog(SceneObject? bindResultsUnder = null)
    {
        _targetParent = bindResultsUnder;
    }

    public List<string> Events { get; } = new();

    public List<CloudSearchResult> Results { get; } = new();

    public Dictionary<string, ImageTargetComponent> Targets { get; } = new();

    public void WhenCloudInitialized(CloudResultTracker finder)
    {
        _finder = finder;
        Events.Add("initialized");
    }

    public void WhenInitError(CloudInitState state) => Events.Add("init error " + state);

    public void WhenUpdateError(CloudUpdateState state) => Events.Add("update error " + state);

    public void WhenScanningChanged(bool scanning)
    {
        Events.Add("scanning " + scanning);
        if (scanning && _targetParent is not null)
            _finder?.ClearResultTargets();
    }

    public void WhenNewSearchResult(CloudSearchResult result)
    {
        Events.Add("result " + result.TargetId);
        Results.Add(result);
        if (_targetParent is null || _finder is null)
            return;
        // A repeated id is tracked again on its existing object: a second "t-1" adds to Results
        // but creates no second child.
        if (!Targets.TryGetValue(result.TargetId, out var target))
        {
            var holder = _targetParent.CreateChild("Page target " + result.TargetId);
            target = _finder.TrackSearchResult(result, holder);
            Targets[result.TargetId] = target;
        }
        else
        {
            _finder.TrackSearchResult(result, target.SceneObject);
        }
    }
}
