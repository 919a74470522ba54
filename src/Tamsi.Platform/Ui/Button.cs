using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// A control that runs its <see cref="OnClick"/> listeners when tapped. While pressed its
/// <see cref="TargetGraphic"/> (the graphic on the same object unless set) is tinted with
/// <see cref="PressedTint"/>; while not interactable with <see cref="DisabledTint"/>.
/// </summary>
public class Button : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _pressed;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    public Graphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public virtual void OnPointerPress(PointerEventData eventData)
    {
        if (!_interactable)
            return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerRelease(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (_interactable)
            OnClick.Invoke();
    }

    protected internal override void OnCreation()
    {
        TargetGraphic ??= FindComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void WhenDisabled()
    {
        _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (TargetGraphic is null)
            return;
        TargetGraphic.StateTint = !_interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
    }
}
