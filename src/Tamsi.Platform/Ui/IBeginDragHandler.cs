namespace Tamsi.Platform.Ui;

/// <summary>Hears a drag of its object starting: the pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
