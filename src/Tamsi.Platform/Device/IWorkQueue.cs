namespace Tamsi.Platform.Device;

/// <summary>Runs work off the frame loop: the thread pool in the app, inline in tests that want one thread.</summary>
public interface IWorkQueue
{
    /// <summary>Queues <paramref name="work"/> to run with <paramref name="state"/>. Exceptions it throws are logged, never raised.</summary>
    void Queue(Action<object?> work, object? state);
}
