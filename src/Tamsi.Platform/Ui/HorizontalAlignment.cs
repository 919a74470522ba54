/*
 * Names three horizontal placements; Left is zero, hence an unset field's value.
 */
namespace Tamsi.Platform.Ui;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
