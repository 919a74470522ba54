namespace Tamsi.Desktop.Scripting;

/// <summary>How a script moves the phone in the hand: tilted back, leaned sideways, turned about the vertical, or upright again.</summary>
public enum ScriptMotion
{
    Tilt,
    Lean,
    Turn,
    Upright,
}
