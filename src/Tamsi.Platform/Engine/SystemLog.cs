namespace Tamsi.Platform.Engine;

/// <summary>
/// The developer log: information, warning, error and exception entries that are never
/// shown to the reader. The host decides where they go (console and log file on the
/// desktop, a captured list in tests): an <see cref="ISystemLogSink"/> registered in the
/// current engine's services takes its engine's entries; everything else goes to
/// <see cref="Sink"/>.
/// </summary>
public static class SystemLog
{
    private static volatile ISystemLogSink s_sink = new ConsoleLogSink();

    /// <summary>Where entries go when the current engine has no sink of its own. Replaced by hosts; never null.</summary>
    public static ISystemLogSink Sink
    {
        get => s_sink;
        set => s_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string message) => Target.Write(new LogEntry(LogLevel.Information, message));

    public static void Warning(string message) => Target.Write(new LogEntry(LogLevel.Warning, message));

    public static void Error(string message) => Target.Write(new LogEntry(LogLevel.Error, message));

    public static void Exception(Exception exception) =>
        Target.Write(new LogEntry(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception));

    private static ISystemLogSink Target => Engine.TryGetCurrent()?.Services.TryGet<ISystemLogSink>() ?? s_sink;

    private sealed class ConsoleLogSink : ISystemLogSink
    {
        public void Write(LogEntry entry) => Console.Error.WriteLine(entry.ToString());
    }
}
