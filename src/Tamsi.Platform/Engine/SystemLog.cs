namespace Tamsi.Platform.Engine;

/// <summary>
/// The developer log: information, warning, error and exception entries that are never
/// shown to the reader. The host decides where they go (console and log file on the
/// desktop, a captured list in tests) by setting <see cref="Sink"/>.
/// </summary>
public static class SystemLog
{
    private static volatile ISystemLogSink s_sink = new ConsoleLogSink();

    /// <summary>Where entries go. Replaced by hosts; never null.</summary>
    public static ISystemLogSink Sink
    {
        get => s_sink;
        set => s_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string message) => s_sink.Write(new LogEntry(LogLevel.Information, message));

    public static void Warning(string message) => s_sink.Write(new LogEntry(LogLevel.Warning, message));

    public static void Error(string message) => s_sink.Write(new LogEntry(LogLevel.Error, message));

    public static void Exception(Exception exception) =>
        s_sink.Write(new LogEntry(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception));

    private sealed class ConsoleLogSink : ISystemLogSink
    {
        public void Write(LogEntry entry) => Console.Error.WriteLine(entry.ToString());
    }
}
