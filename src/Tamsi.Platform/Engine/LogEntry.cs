namespace Tamsi.Platform.Engine;

/// <summary>One entry of the system log.</summary>
/// <param name="Level">How severe the entry is.</param>
/// <param name="Message">The text; for exceptions the exception's type and message.</param>
/// <param name="Exception">The exception of an exception entry, otherwise null.</param>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception = null)
{
    public override string ToString() => $"[{Level}] {Message}";
}
