namespace Tamsi.Desktop.Scripting;

/// <summary>A script that cannot run: names the file, the line and what is wrong with it.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message)
        : base(message)
    {
    }
}
