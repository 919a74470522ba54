using Microsoft.Extensions.Logging;
using Tamsi.Platform.Engine;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// Puts the embedded service's warnings and errors into the desktop's own log, prefixed
/// "Service: ", so why the service failed (a cloud target database that does not read, a page
/// record it refused) is there beside what the app made of it. A request that failed with an
/// exception inside the service is logged as an exception. The same warning or error again
/// (a client asking again and again) is logged once until another comes between.
/// </summary>
internal sealed class ServiceLogForwarding : ILoggerProvider
{
    public const string Prefix = "Service: ";

    private readonly Forwarder _forwarder = new();

    public ILogger CreateLogger(string categoryName) => _forwarder;

    public void Dispose()
    {
    }

    private sealed class Forwarder : ILogger
    {
        private string? _last;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel >= MsLogLevel.Warning && logLevel != MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var message = Prefix + formatter(state, exception) + (exception is null ? "" : $": {exception.GetType().Name}: {exception.Message}");
            var level = logLevel == MsLogLevel.Warning ? Platform.Engine.LogLevel.Warning
                : exception is null ? Platform.Engine.LogLevel.Error
                : Platform.Engine.LogLevel.Exception;
            if (exception is null && Interlocked.Exchange(ref _last, message) == message)
                return;
            SystemLog.Sink.Write(new LogEntry(level, message, exception));
        }
    }
}
