namespace Tamsi.Platform.Ui;

/// <summary>Hears the pointer that went down on its object being lifted, wherever it is then (not after a drag of another object took the press over).</summary>
public interface IPointerReleaseHandler
{
    void OnPointerRelease(PointerEventData eventData);
}
