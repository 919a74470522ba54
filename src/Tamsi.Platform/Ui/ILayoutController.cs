namespace Tamsi.Platform.Ui;

/// <summary>
/// A component that sizes or places UI rectangles (its own or its children's) whenever the
/// layout system lays its object out: in the frame's layout pass and on
/// <see cref="UiSystem.ForceUpdateCanvases"/>. Parents are laid out before their children.
/// The frame's pass skips canvases in which nothing changed: a controller whose own settings
/// change calls <see cref="UiRectangle.MarkLayoutChanged()"/>.
/// </summary>
public interface ILayoutController
{
    void ApplyLayout();
}
