using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ar;

/// <summary>
/// The image tracker's finder for cloud targets. It holds the scanning flag (cloud queries are
/// made only while it is on) and the image targets made from search results. Starting and
/// stopping scanning here sends no notification; <see cref="CloudRecognition.StartScanning"/>
/// and <see cref="CloudRecognition.StopScanning"/> do.
/// </summary>
public sealed class CloudResultTracker
{
    private readonly ArTrackingEngine _ar;
    private readonly List<ImageTargetComponent> _resultTargets = new();

    internal CloudResultTracker(ArTrackingEngine ar)
    {
        _ar = ar;
    }

    /// <summary>Whether pages in view that no target follows are sent to the cloud.</summary>
    public bool IsScanning { get; private set; }

    /// <summary>The image targets currently bound to search results.</summary>
    public IReadOnlyList<ImageTargetComponent> ResultTargets => _resultTargets;

    public void StartScanning() => IsScanning = true;

    public void StopScanning() => IsScanning = false;

    /// <summary>
    /// Stops tracking every target made from a search result. Their scene objects (and
    /// components) stay; a target that had a pose reports no pose.
    /// </summary>
    public void ClearResultTargets()
    {
        var targets = _resultTargets.ToArray();
        _resultTargets.Clear();
        foreach (var target in targets)
        {
            target.Unbind();
            if (!target.IsScripted)
                target.SetStatus(TrackingStatus.NoPose);
        }
    }

    /// <summary>
    /// Tracks the page of <paramref name="result"/> with the image target on
    /// <paramref name="sceneObject"/> (one is added when the object has none). A target that
    /// followed the same cloud target until now lets go of it. Statuses follow in the next frame.
    /// </summary>
    public ImageTargetComponent TrackSearchResult(CloudSearchResult result, SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(sceneObject);
        if (sceneObject.IsGoingAway)
            throw new InvalidOperationException($"cannot track on '{sceneObject.Name}': it is being destroyed");

        var target = sceneObject.FindComponent<ImageTargetComponent>() ?? sceneObject.AddComponent<ImageTargetComponent>();
        for (var i = _resultTargets.Count - 1; i >= 0; i--)
        {
            var other = _resultTargets[i];
            if (other != target && other.TargetId == result.TargetId)
            {
                _resultTargets.RemoveAt(i);
                other.Unbind();
                if (!other.IsScripted)
                    other.SetStatus(TrackingStatus.NoPose);
            }
        }

        var pageIndex = result.Page is null ? -1 : _ar.Desk.IndexOf(result.Page);
        target.Bind(pageIndex < 0 ? null : result.Page, pageIndex, result.TargetId, madeFromSearchResult: true);
        if (!_resultTargets.Contains(target))
            _resultTargets.Add(target);
        return target;
    }

    internal void Forget(ImageTargetComponent target) => _resultTargets.Remove(target);
}
