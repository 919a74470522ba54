namespace Tamsi.Platform.Ui;

/// <summary>Hears a press and release on its object without a drag of something else in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
