namespace Tamsi.Platform.Ui;

/// <summary>Hears a press that may start a drag of its object; may turn off PointerEventData.UseDragThreshold to start dragging at the first move.</summary>
public interface IPotentialDragHandler
{
    void OnPotentialDrag(PointerEventData eventData);
}
