namespace Tamsi.Platform.Engine;

/// <summary>Severity of a system log entry.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
    Exception,
}
