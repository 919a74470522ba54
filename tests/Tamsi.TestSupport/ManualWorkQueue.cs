using Tamsi.Platform.Device;

namespace Tamsi.TestSupport;

/// <summary>
/// A work queue that holds each item until the test runs it, on the test's own thread: a
/// deterministic stand-in for the thread pool, so a test decides when "the worker" finishes.
/// </summary>
public sealed class ManualWorkQueue : IWorkQueue
{
    private readonly Queue<(Action<object?> Work, object? State)> _items = new();

    /// <summary>Items queued and not yet run.</summary>
    public int Count => _items.Count;

    /// <summary>Items queued since the queue was made.</summary>
    public int Queued { get; private set; }

    public void Queue(Action<object?> work, object? state)
    {
        ArgumentNullException.ThrowIfNull(work);
        _items.Enqueue((work, state));
        Queued++;
    }

    /// <summary>Runs the items queued so far, in order; returns how many ran.</summary>
    public int RunAll()
    {
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var (work, state) = _items.Dequeue();
            work(state);
        }

        return count;
    }
}
