namespace Tamsi.Platform.Ui;

/// <summary>Hears a pointer coming over its object or a child (a finger going down counts).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
