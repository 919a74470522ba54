using Tamsi.App.Diagnostics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Recognition;

/// <summary>
/// Sits on a page target and follows its tracking status: when the page comes into view it
/// shows the page's canvas and pauses cloud recognition, so no queries are made while a page
/// is looked at; when the page is lost it hides the canvas and resumes recognition. Nothing
/// is counted: with two pages in view, losing one resumes recognition.
/// </summary>
public sealed class TrackableEventHandler : Component, ITrackingStatusHandler
{
    private ImageTargetComponent? mImageTarget;

    /// <summary>Raised each time the page counts as found (detected, tracked or extended-tracked).</summary>
    public event EventHandler? OnTrackingFoundEvent;

    /// <summary>Raised each time the page counts as lost (no pose or limited).</summary>
    public event EventHandler? OnTrackingLostEvent;

    public void WhenTrackingStatusChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (newStatus.IsFound())
            OnTrackingFound();
        else
            OnTrackingLost();
    }

    protected override void BeforeFirstFrame()
    {
        mImageTarget = FindComponent<ImageTargetComponent>();
        mImageTarget?.RegisterTrackingStatusHandler(this);
    }

    private void OnTrackingFound()
    {
        VeskarDebugger.Log("Tracking found");
        SetCanvasEnabled(true);
        OnTrackingFoundEvent?.Invoke(this, EventArgs.Empty);
        if (Finder is { } finder)
        {
            VeskarDebugger.Log("Pause cloud recognition");
            finder.StopScanning();
        }
    }

    private void OnTrackingLost()
    {
        SystemLog.Info("LOST");
        VeskarDebugger.Log("Tracking lost");
        SetCanvasEnabled(false);
        OnTrackingLostEvent?.Invoke(this, EventArgs.Empty);
        if (Finder is { } finder)
        {
            VeskarDebugger.Log("Start cloud recognition");
            finder.StartScanning();
        }
    }

    /// <summary>The image tracker's finder, or null when the engine has no image tracker.</summary>
    private CloudResultTracker? Finder => ArTrackingEngine.Find(Engine)?.PageTracker?.Finder;

    private void SetCanvasEnabled(bool enabled)
    {
        // Without a canvas there is nothing to show or hide; the rest of the steps still run.
        if (FindComponentInChildren<Canvas>() is { } canvas)
            canvas.Enabled = enabled;
    }
}
