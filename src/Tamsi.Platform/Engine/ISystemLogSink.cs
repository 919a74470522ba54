namespace Tamsi.Platform.Engine;

/// <summary>Receives system log entries. May be called from any thread.</summary>
public interface ISystemLogSink
{
    void Write(LogEntry entry);
}
