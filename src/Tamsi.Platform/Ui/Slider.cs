using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0 to 1 by default) that a
/// pointer sets by pressing and dragging along the slider. A press on the track jumps the value
/// to the press; a press on the handle keeps the handle where it is under the finger. Dragging
/// starts at the first move (no drag threshold). Every change of the value calls the
/// <see cref="OnValueChanged"/> listeners; <see cref="SetValueWithoutNotify"/> does not. The
/// fill rectangle's anchors grow with the value and the handle's anchors follow it.
/// <para>
/// The three pointer operations are virtual: press that may start a drag
/// (<see cref="OnPointerPress"/>), drag (<see cref="OnDrag"/>) and pointer released
/// (<see cref="OnPointerRelease"/>), for sliders that act on release.
/// </para>
/// </summary>
public class Slider : Component, IPointerPressHandler, IPointerReleaseHandler, IPotentialDragHandler, IDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private Vector2 _handleOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Grows with the value: its anchors run from the slider's start to the value.</summary>
    public UiRectangle? FillRect { get; set; }

    /// <summary>Sits at the value: both its anchors are put there along the slider.</summary>
    public UiRectangle? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool Interactable { get; set; } = true;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Clamped into the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The pointer is down on the slider.</summary>
    public bool IsPressed { get; private set; }

    private bool IsVertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Press that may start a drag: moves the value to the press unless it is on the handle.</summary>
    public virtual void OnPointerPress(PointerEventData eventData)
    {
        if (!MayDrag())
            return;
        IsPressed = true;
        _handleOffset = Vector2.Zero;
        if (HandleRect is { } handle && handle.ScreenPointToLocal(eventData.Position, out var onHandle) && handle.Rect.Contains(onHandle))
        {
            // Keep the grip: the value moves by how far the finger moves, not to the finger.
            if (handle.Parent is { } track && track.ScreenPointToLocal(eventData.Position, out var onTrack))
                _handleOffset = onTrack - new Vector2(handle.Transform.LocalPosition.X, handle.Transform.LocalPosition.Y);
            return;
        }

        UpdateDrag(eventData);
    }

    public virtual void OnPotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag())
            UpdateDrag(eventData);
    }

    public virtual void OnPointerRelease(PointerEventData eventData) => IsPressed = false;

    protected internal override void OnCreation() => UpdateVisuals();

    protected internal override void WhenDisabled() => IsPressed = false;

    private bool MayDrag() => IsActiveAndEnabled && Interactable;

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = HandleRect?.Parent ?? FillRect?.Parent ?? UiRectangle.Of(SceneObject);
        if (!track.ScreenPointToLocal(eventData.Position, out var local))
            return;
        var rect = track.Rect;
        var axis = IsVertical ? 1 : 0;
        var length = rect.Size[axis];
        if (length <= 0f)
            return;
        var fraction = Math.Clamp((local[axis] - _handleOffset[axis] - rect.Min[axis]) / length, 0f, 1f);
        NormalizedValue = IsReversed ? 1f - fraction : fraction;
    }

    private void Set(float value, bool notify)
    {
        var low = MathF.Min(_minValue, _maxValue);
        var high = MathF.Max(_minValue, _maxValue);
        var clamped = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
        if (WholeNumbers)
            clamped = MathF.Round(clamped);
        if (clamped == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = clamped;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(_value);
    }

    private void UpdateVisuals()
    {
        var fraction = NormalizedValue;
        var axis = IsVertical ? 1 : 0;
        if (FillRect is { } fill)
        {
            var min = fill.AnchorMin;
            var max = fill.AnchorMax;
            min[axis] = IsReversed ? 1f - fraction : 0f;
            max[axis] = IsReversed ? 1f : fraction;
            fill.SetAnchors(min, max);
        }

        if (HandleRect is { } handle)
        {
            var at = handle.AnchorMin;
            at[axis] = IsReversed ? 1f - fraction : fraction;
            var max = handle.AnchorMax;
            max[axis] = at[axis];
            handle.SetAnchors(at, max);
        }
    }
}
