using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// Grows a header anchored at the top of the screen by the unsafe height at the top, so its
/// backdrop reaches under the notch while what it holds stays below it; back to its starting
/// height in landscape. Applied before the first frame and when the orientation changes.
/// Without a UI rectangle, or without a canvas scaler among its parents, it does nothing.
/// </summary>
public sealed class SafeAreaHeader : Component
{
    private CanvasScaler? _canvasScaler;
    private Vector2 _originalSizeDelta;

    public void ApplySafeMargins()
    {
        _canvasScaler ??= FindComponentInParents<CanvasScaler>(includeInactive: true);
        if (FindComponent<UiRectangle>() is not { } rectangle || _canvasScaler is null)
            return;
        var margin = SafeMargin.Top(InputState.Of(Engine), _canvasScaler);
        rectangle.SizeDelta = new Vector2(rectangle.SizeDelta.X, margin + _originalSizeDelta.Y);
    }

    protected override void BeforeFirstFrame()
    {
        if (FindComponent<UiRectangle>() is { } rectangle)
            _originalSizeDelta = rectangle.SizeDelta;
        ApplySafeMargins();
        ScreenWatcher.AddOrientationChangeListener(new ScreenListener(this, ApplySafeMargins));
    }
}
