using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// Keeps a top element clear of the notch: in offset mode the whole element moves down by the
/// unsafe height at the top of the screen, measured from where it started; in stretch mode
/// (<see cref="Scale"/>) only its top edge moves down, <see cref="TopDistance"/> below its top
/// anchor plus the margin. Applied before the first frame, when the orientation changes and in
/// the frame after the element moves under another parent. Without a UI rectangle it does nothing.
/// </summary>
public sealed class SafeArea : Component
{
    private SceneObject? _lastParent;
    private CanvasScaler? _canvasScaler;
    private Vector2 _originalAnchoredPosition;

    /// <summary>Scene-configured, stretch mode: the gap between the top edge and the top anchor when there is no margin.</summary>
    public float TopDistance { get; set; }

    /// <summary>Scene-configured: true moves the top edge only (stretch mode), false the whole element (offset mode).</summary>
    public bool Scale { get; set; }

    public void ApplySafeMargins()
    {
        if (FindComponent<UiRectangle>() is not { } rectangle)
            return;
        _canvasScaler ??= FindComponentInParents<CanvasScaler>(includeInactive: true);
        var margin = GetSafeMarginTop();
        if (Scale)
            rectangle.OffsetMax = new Vector2(rectangle.OffsetMax.X, -TopDistance - margin);
        else
            rectangle.AnchoredPosition = new Vector2(rectangle.AnchoredPosition.X, _originalAnchoredPosition.Y - margin);
    }

    protected override void OnCreation()
    {
        _lastParent = SceneObject.Parent;
        _canvasScaler = FindComponentInParents<CanvasScaler>(includeInactive: true);
    }

    protected override void BeforeFirstFrame()
    {
        if (FindComponent<UiRectangle>() is { } rectangle)
            _originalAnchoredPosition = rectangle.AnchoredPosition;
        ApplySafeMargins();
        ScreenWatcher.AddOrientationChangeListener(new ScreenListener(this, ApplySafeMargins));
    }

    protected override void EveryFrame()
    {
        if (SceneObject.Parent == _lastParent)
            return;
        _lastParent = SceneObject.Parent;
        // Another canvas may scale differently.
        _canvasScaler = FindComponentInParents<CanvasScaler>(includeInactive: true);
        ApplySafeMargins();
    }

    private float GetSafeMarginTop() =>
        _canvasScaler is null ? 0f : SafeMargin.Top(InputState.Of(Engine), _canvasScaler);
}
