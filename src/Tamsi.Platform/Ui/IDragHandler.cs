namespace Tamsi.Platform.Ui;

/// <summary>Hears every move of a pointer dragging its object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
