namespace Tamsi.Desktop.Scripting;

/// <summary>One line of a script: when (seconds of game time after start) and what.</summary>
public sealed record ScriptStep(double At, int LineNumber, ScriptAction Action);
