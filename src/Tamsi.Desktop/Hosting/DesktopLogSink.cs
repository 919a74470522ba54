using System.Globalization;
using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// Writes system log entries to standard error and, when asked, to a log file with a time
/// stamp each. Safe from any thread; the file is flushed line by line so a crash or a kill
/// keeps everything written so far.
/// </summary>
public sealed class DesktopLogSink : ISystemLogSink, IDisposable
{
    private readonly object _lock = new();
    private readonly TextWriter? _file;
    private readonly ITimeSource _time;

    public DesktopLogSink(ITimeSource time, string? logFile)
    {
        _time = time;
        if (logFile is null)
            return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(logFile));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _file = new StreamWriter(new FileStream(logFile, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogEntry entry) => WriteLine(Level(entry.Level), entry.Message + (entry.Exception is { StackTrace: { } trace } ? Environment.NewLine + trace : ""));

    /// <summary>Writes a line from another source (the debug console) with the same stamp.</summary>
    public void WriteLine(string source, string message)
    {
        var stamp = _time.LocalNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = $"{stamp} [{source}] {message}";
        lock (_lock)
        {
            Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_lock)
            _file?.Dispose();
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
