namespace Tamsi.Platform.Ui;

/// <summary>Hears the pointer dragging its object being lifted.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
