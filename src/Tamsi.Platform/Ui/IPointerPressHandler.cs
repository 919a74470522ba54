namespace Tamsi.Platform.Ui;

/// <summary>Hears a pointer going down on its object (or on a child that has no press handler of its own).</summary>
public interface IPointerPressHandler
{
    void OnPointerPress(PointerEventData eventData);
}
