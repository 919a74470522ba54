using System.Collections;
using System.Numerics;
using Tamsi.App.Diagnostics;
using Tamsi.App.Hosting;
using Tamsi.App.Publication;
using Tamsi.App.Shell;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Records;

namespace Tamsi.App.Recognition;

/// <summary>
/// Receives the cloud recognition's notifications and keeps the registry of page targets by
/// cloud target id: each recognised page gets one page target, cloned from
/// <see cref="ImageTargetTemplate"/> under the handler's object, looked up once at the
/// publication service and reused whenever the same target id is recognised again.
/// Sits on one scene object with the <see cref="CloudRecognition"/> component.
/// Scene configuration: <see cref="ImageTargetTemplate"/>, a page target template that also
/// carries a <see cref="TrackableEventHandler"/>.
/// </summary>
public sealed class SimpleCloudHandler : Component, ICloudRecognitionHandler
{
    /// <summary>Seconds a page record may take before the scan indicator shows.</summary>
    public const float ScanIndicatorDelay = 1f;

    private readonly Dictionary<string, VeskarImageTarget> _targets = new(StringComparer.Ordinal);
    private CloudRecognition? mCloudRecognition;

    /// <summary>
    /// The page record of the latest page lookup outcome: null before the first one and
    /// after a failed one. Usage reports of opened content are attributed to its page.
    /// </summary>
    public static ArTrackingImage? LastTrackedImage => AppState.Current?.LastTrackedImage;

    /// <summary>The page target template cloned for every new cloud target.</summary>
    public Template<VeskarImageTarget>? ImageTargetTemplate { get; set; }

    /// <summary>The page targets by cloud target id.</summary>
    public IReadOnlyDictionary<string, VeskarImageTarget> Targets => _targets;

    /// <summary>Makes the lookup routine of a page; the publication service unless a test replaces it.</summary>
    internal Func<MetaData, Action<PublicationService.Result<ArTrackingImage>?>, IEnumerator> PageLookup { get; set; } =
        static (metaData, completion) => new PublicationService().GetTrackingImage(metaData, completion);

    public void WhenCloudInitialized(CloudResultTracker finder)
    {
        if (ArTrackingEngine.Find(Engine)?.CameraDevice is not { } camera)
            return;
        if (camera.SetFocusMode(CameraFocusMode.ContinuousAutofocus))
            SystemLog.Info("Successfully enabled Continuous Autofocus mode");
        else
            camera.SetFocusMode(CameraFocusMode.Normal);
    }

    public void WhenInitError(CloudInitState state)
    {
        if (ErrorManager.Instance is { } errors)
            errors.HandleCloudError(state, mCloudRecognition?.LastProblem ?? "");
        else
            SystemLog.Warning("No ErrorManager in scene to handle " + state);
        WriteBoth("Cloud Reco init error " + state);
    }

    public void WhenUpdateError(CloudUpdateState state)
    {
        if (ErrorManager.Instance is { } errors)
            errors.HandleCloudError(state, state == CloudUpdateState.UPDATE_ERROR_BAD_FRAME_QUALITY ? "" : mCloudRecognition?.LastProblem ?? "");
        else
            SystemLog.Warning("No ErrorManager in scene to handle " + state);
        WriteBoth("Cloud Reco update error " + state);
    }

    /// <summary>Each start of scanning lets go of the targets made from earlier results; the page targets themselves stay.</summary>
    public void WhenScanningChanged(bool scanning)
    {
        if (scanning)
            mCloudRecognition?.Finder?.ClearResultTargets();
    }

    public void WhenNewSearchResult(CloudSearchResult result)
    {
        try
        {
            var metaData = PublicationJson.ReadMetaData(result.MetadataText)
                ?? throw new FormatException("the metadata text is empty");
            VeskarDebugger.Log($"Detected new marker with metadata: BrochureId={metaData.BrochureId}, PageIndex={metaData.PageIndex}");
            var target = GetOrCreateTarget(result.TargetId, metaData);
            var finder = mCloudRecognition?.Finder ?? throw new InvalidOperationException("the AR tracking engine has no image tracker");
            finder.TrackSearchResult(result, target.SceneObject);
        }
        catch (Exception e)
        {
            WriteBoth("Error getting target: " + e.Message);
        }
    }

    protected override void BeforeFirstFrame()
    {
        mCloudRecognition = FindComponent<CloudRecognition>();
        mCloudRecognition?.RegisterEventHandler(this);
    }

    private static void WriteBoth(string message)
    {
        SystemLog.Info(message);
        VeskarDebugger.Log(message);
    }

    private VeskarImageTarget GetOrCreateTarget(string id, MetaData metaData)
    {
        if (_targets.TryGetValue(id, out var known) && known.SceneObject.IsGoingAway)
            _targets.Remove(id);

        if (!_targets.ContainsKey(id))
        {
            var template = ImageTargetTemplate ?? throw new InvalidOperationException("no page target template is set");
            var target = template.Clone(SceneObject, Vector3.Zero, Quaternion.Identity);
            target.ShowScan(ScanIndicatorDelay);
            VeskarDebugger.Log("Loading marker data from Veskar server");
            StartRoutine(PageLookup(metaData, outcome => LookupCompleted(target, metaData, outcome)));
            _targets[id] = target;
        }

        return _targets[id];
    }

    private static void LookupCompleted(VeskarImageTarget target, MetaData metaData, PublicationService.Result<ArTrackingImage>? result)
    {
        if (result is null)
        {
            // The answer could not be read: nothing to show, but the indicator must not stay up for good.
            SystemLog.Error($"No page record could be read for page \"{metaData.PageIndex}\" of \"{metaData.BrochureId}\"");
            if (!target.SceneObject.IsGoingAway)
                target.HideScan();
            return;
        }

        AppState.Of(target.Engine).LastTrackedImage = result.Data;
        if (target.SceneObject.IsGoingAway)
            return;

        VeskarDebugger.Log("Finished loading marker data from Veskar server");
        target.HideScan();
        if (result.IsSuccessful && result.Data is { } page)
            target.LoadContent(page);
        else
            AlertScreen.ShowAlert("Error", result.ErrorDescription);
    }
}
