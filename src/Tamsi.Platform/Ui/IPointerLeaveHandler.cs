namespace Tamsi.Platform.Ui;

/// <summary>Hears a pointer leaving its object and its children (a finger lifted leaves too).</summary>
public interface IPointerLeaveHandler
{
    void OnPointerLeave(PointerEventData eventData);
}
