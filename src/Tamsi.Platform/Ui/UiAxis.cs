/*
 * Selects the size component UiRectangle.SetSizeWithCurrentAnchors changes: X for Horizontal,
 * otherwise Y.
 */
namespace Tamsi.Platform.Ui;

public enum UiAxis
{
    Horizontal,
    Vertical,
}
