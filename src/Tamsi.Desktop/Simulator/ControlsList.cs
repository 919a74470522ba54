/*
 * Holds the fixed text pairs that describe the window's controls; it binds no key itself, so
 * editing a row changes the wording and not what a key does.
 */
namespace Tamsi.Desktop.Simulator;

/// <summary>The keys and mouse actions of the window, as the panel and the help overlay list them.</summary>
public static class ControlsList
{
    /// <summary>
    /// Slashes pair up by position: in "Q / E", Q is down and E is up. Keep "+ Shift / Ctrl"
    /// directly under "Right drag", since it reads as that row's continuation. PanelFont loads only
    /// ASCII and its ExtraCharacters, which include the dash in "1 – 9"; any other new character
    /// must be added there to get a glyph.
    /// </summary>
    public static readonly IReadOnlyList<(string Keys, string Action)> All =
    [
        ("Left mouse", "Touch with one finger"),
        ("Ctrl + left drag", "Pinch with two fingers"),
        ("Mouse wheel", "Short pinch"),
        ("Esc, Backspace", "Back key"),
        ("W A S D, arrows", "Move the camera"),
        ("Right drag", "Move the camera"),
        ("+ Shift / Ctrl", "Camera height / tilt and turn"),
        ("Q / E", "Camera down / up"),
        ("R / F", "Tilt the camera forward / back"),
        ("Z / X", "Turn the camera left / right"),
        ("1 – 9", "Aim the camera at page N"),
        ("I / K", "Tilt the phone back / forward"),
        ("J / L", "Lean the phone left / right"),
        ("U / O", "Turn the phone left / right"),
        ("H", "Hold the phone upright again"),
        ("T", "Turn the phone (if allowed)"),
        ("N", "Network on / off"),
        ("P", "App to the background / back"),
        ("F1", "Show or hide all controls"),
        ("F2", "Edit mode (with --content)"),
        ("F12", "Save a screenshot"),
    ];
}
