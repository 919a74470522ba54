using Tamsi.Platform.Ui;

namespace Tamsi.App.Content;

/// <summary>
/// The full-screen player's seek slider (range 0 to 1). While the reader holds it, playback
/// position updates (<see cref="TrySetValue"/>) are ignored so the handle stays under the
/// finger; on release <see cref="OnUserChangedValue"/> reports the value once, also for a tap
/// without a drag.
/// </summary>
public sealed class VideoSlider : Slider
{
    private bool _ignoreSetValue;

    /// <summary>Raised when the reader lets go of the slider, with the value at release.</summary>
    public UiEvent<float> OnUserChangedValue { get; } = new();

    /// <summary>Moves the handle to <paramref name="val"/> (clamped to the range) unless the reader holds it.</summary>
    public void TrySetValue(float val)
    {
        if (!_ignoreSetValue)
            SetValueWithoutNotify(val);
    }

    public override void OnPointerPress(PointerEventData eventData)
    {
        base.OnPointerPress(eventData);
        _ignoreSetValue = true;
    }

    public override void OnPointerRelease(PointerEventData eventData)
    {
        base.OnPointerRelease(eventData);
        // A release after the slider was switched off mid-press still ends the hold.
        var wasHeld = _ignoreSetValue;
        _ignoreSetValue = false;
        if (wasHeld && OnUserChangedValue.ListenerCount > 0)
            OnUserChangedValue.Invoke(Value);
    }

    protected override void WhenDisabled()
    {
        base.WhenDisabled();
        _ignoreSetValue = false;
    }
}
