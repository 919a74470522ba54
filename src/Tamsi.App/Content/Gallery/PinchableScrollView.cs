using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Content.Gallery;

/// <summary>
/// The zoom of one gallery page: a scroll view whose content is the page's image at its
/// native pixel size, scaled uniformly. It starts fitted into the page and zooms with two
/// fingers on the image, between that and <see cref="MaxZoomFactor"/> times it, around the
/// point between the fingers (also when the pinch starts at, or comes back to, the fitted size, and however slowly);
/// one finger pans a zoomed image. The content does not pan while
/// a pinch is under way, nor afterwards until every finger has left the screen. Pinching back
/// to the fitted size recentres the image. Per frame: a few coordinate conversions and, while
/// pinching, one forced layout update; nothing is allocated.
/// Scene configuration: the content (the image's rectangle, pivot in its middle) and the
/// scroll settings; <see cref="TogglePinchableScrollView"/> on the same object switches it on
/// and off.
/// </summary>
public sealed class PinchableScrollView : ScrollView
{
    public const float MaxZoomFactor = 5f;

    /// <summary>Zoom values this close to the fitted zoom (absolute) snap back to it while pinching.</summary>
    public const float SnapThreshold = 0.001f;

    /// <summary>Zoom values this close to the fitted zoom (absolute) count as zoomed out.</summary>
    public const float ZoomedOutThreshold = 0.01f;

    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    private float _minZoom = 1f;
    private float _maxZoom = 1f;
    private float _currentZoom = 1f;
    private bool _isPinching;
    private float _startPinchDist;
    private float _startPinchZoom;
    private Vector2 _startPinchCenterPosition;
    private Vector2 _startPinchScreenPosition;
    private bool _blockPan;
    private bool _zoomedPastFit;

    public float MinZoom => _minZoom;

    public float MaxZoom => _maxZoom;

    public float CurrentZoom => _currentZoom;

    public bool IsPinching => _isPinching;

    public bool BlockPan => _blockPan;

    /// <summary>The fingers' midpoint on the screen when the pinch began.</summary>
    public Vector2 StartPinchScreenPosition => _startPinchScreenPosition;

    /// <summary>
    /// The zoom limits for the page's size as it is now: the fitted zoom shows the whole image
    /// as large as the page allows, the largest is five times that; the zoom resets to fitted.
    /// </summary>
    public void UpdateContentSize()
    {
        var view = UiRectangle.Of(SceneObject).Size;
        var fit = 1f;
        if (Content is { } content)
        {
            var size = content.Rect.Size;
            if (size.X > 0f && size.Y > 0f && view.X > 0f && view.Y > 0f)
                fit = MathF.Min(view.X / size.X, view.Y / size.Y);
        }

        _minZoom = fit;
        _currentZoom = fit;
        _maxZoom = MaxZoomFactor * fit;
        UpdateZoomLevel();
    }

    public void UpdateZoomLevel()
    {
        if (Content is not { } content)
            return;
        if (MathF.Abs(content.Transform.LocalScale.X - _currentZoom) > SnapThreshold)
            content.Transform.LocalScale = new Vector3(_currentZoom);
    }

    public bool IsZoomedOut() => MathF.Abs(_currentZoom - _minZoom) < ZoomedOutThreshold;

    /// <summary>Back to the fitted zoom, centred (the scale follows at the next zoom update).</summary>
    public void ResetZoom()
    {
        if (Content is not { } content)
            return;
        SetPivot(content, s_centre);
        content.Transform.LocalPosition = Vector3.Zero;
        _currentZoom = _minZoom;
    }

    /// <summary>Changes a rectangle's pivot without moving it on the screen.</summary>
    public static void SetPivot(UiRectangle? rectangle, Vector2 pivot)
    {
        if (rectangle is null)
            return;
        var size = rectangle.Rect.Size;
        var old = rectangle.Pivot;
        var scale = rectangle.Transform.LocalScale.X;
        var d = new Vector3((old.X - pivot.X) * size.X, (old.Y - pivot.Y) * size.Y, 0f) * scale;
        rectangle.Pivot = pivot;
        rectangle.Transform.LocalPosition -= d;
    }

    /// <summary>The distance of two screen points in the content's local units (multiply by its scale for the parent's).</summary>
    public float Distance(Vector2 pos1, Vector2 pos2)
    {
        if (Content is not { } content)
            return 0f;
        content.ScreenPointToLocal(pos1, null, out var local1);
        content.ScreenPointToLocal(pos2, null, out var local2);
        return Vector2.Distance(local1, local2);
    }

    /// <summary>Whether a screen point lies on the content: a box of the content's size around <paramref name="rect"/>'s pivot, edges excluded.</summary>
    public bool PointInside(UiRectangle rect, Vector2 point)
    {
        if (Content is not { } content || !rect.ScreenPointToLocal(point, null, out var local))
            return false;
        var half = content.SizeDelta * 0.5f;
        return -half.X < local.X && local.X < half.X && -half.Y < local.Y && local.Y < half.Y;
    }

    /// <summary>Both fingers on the content, exactly two down.</summary>
    internal bool TwoFingersOnContent(InputState input)
    {
        if (Content is not { } content || !Fingers.TryGetTwo(input, out var first, out var second))
            return false;
        return PointInside(content, first) && PointInside(content, second);
    }

    /// <summary>
    /// Takes the pinch's start now, in the frame the toggle switched this view on, rather than
    /// in its own first frame, so the fingers' first movement counts too.
    /// </summary>
    internal void BeginPinchNow(InputState input)
    {
        if (_isPinching || !TwoFingersOnContent(input) || !Fingers.TryGetTwo(input, out var first, out var second))
            return;
        _isPinching = true;
        OnPinchStart(first, second);
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (_isPinching || _blockPan)
            return;
        base.SetContentAnchoredPosition(position);
    }

    /// <summary>A view switched off is not pinching: the next pinch takes its own start.</summary>
    protected override void WhenDisabled()
    {
        base.WhenDisabled();
        _isPinching = false;
    }

    protected override void EveryFrame()
    {
        var input = InputState.Of(Engine);
        if (TwoFingersOnContent(input) && Fingers.TryGetTwo(input, out var first, out var second))
        {
            if (!_isPinching)
            {
                _isPinching = true;
                OnPinchStart(first, second);
            }

            OnPinch(first, second);
            Canvas.ForceUpdateCanvases(Engine);
            HorizontalNormalizedPosition = Math.Clamp(HorizontalNormalizedPosition, 0f, 1f);
        }
        else
        {
            _isPinching = false;
            if (Fingers.CountDown(input) == 0)
                _blockPan = false;
        }

        UpdateZoomLevel();
    }

    private void OnPinchStart(Vector2 first, Vector2 second)
    {
        var content = Content!;
        _startPinchDist = Distance(first, second) * content.Transform.LocalScale.X;
        _startPinchZoom = _currentZoom;
        _zoomedPastFit = MathF.Abs(_currentZoom - _minZoom) >= SnapThreshold;
        _startPinchScreenPosition = (first + second) * 0.5f;
        content.ScreenPointToLocal(_startPinchScreenPosition, null, out _startPinchCenterPosition);
        var size = content.Rect.Size;
        var pivot = content.Pivot;
        if (size.X > 0f && size.Y > 0f)
        {
            var at = new Vector2(
                (_startPinchCenterPosition.X + pivot.X * size.X) / size.X,
                (_startPinchCenterPosition.Y + pivot.Y * size.Y) / size.Y);
            SetPivot(content, at);
        }

        _blockPan = true;
    }

    private void OnPinch(Vector2 first, Vector2 second)
    {
        var content = Content!;
        if (_startPinchDist <= 0f)
            return;
        _currentZoom = _startPinchZoom * (Distance(first, second) * content.Transform.LocalScale.X) / _startPinchDist;
        _currentZoom = Math.Clamp(_currentZoom, _minZoom, _maxZoom);
        if (MathF.Abs(_currentZoom - _minZoom) >= SnapThreshold)
        {
            _zoomedPastFit = true;
            return;
        }

        // Pinched back to the fitted size: the image goes back to the middle, and the pinch
        // carries on from here around the fingers' new midpoint. A pinch that starts fitted and
        // has not left the fit yet keeps its start, so it zooms where the fingers are, however
        // slowly they spread.
        if (!_zoomedPastFit)
            return;
        _zoomedPastFit = false;
        ResetZoom();
        UpdateZoomLevel();
        OnPinchStart(first, second);
    }
}
