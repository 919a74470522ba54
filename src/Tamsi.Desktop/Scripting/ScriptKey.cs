namespace Tamsi.Desktop.Scripting;

/// <summary>Keys a script can press.</summary>
public enum ScriptKey
{
    Back,
    Help,
}
