using System.Collections.Concurrent;

namespace Tamsi.Platform.Engine;

/// <summary>
/// Hands work from other threads (HTTP completions, decoder results) to the UI thread:
/// posted actions run in step 2 of the next frame, in the order they were posted.
/// It also counts external operations in flight, so the <see cref="FixedStepDriver"/> can wait
/// for them instead of stepping frames while the network or a worker is busy. Any work a frame
/// hands off whose result comes back to the frame loop is counted, or fixed-step runs differ.
/// </summary>
public sealed class MainThreadQueue : IFrameEventSource
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly object _signalLock = new();
    private int _pendingOperations;

    public int EventOrder => FrameEventOrder.Network;

    /// <summary>External operations begun and not yet posted back.</summary>
    public int PendingOperations => Volatile.Read(ref _pendingOperations);

    /// <summary>Whether actions wait to be delivered.</summary>
    public bool HasQueuedActions => !_actions.IsEmpty;

    /// <summary>Queues an action for the UI thread. Safe from any thread.</summary>
    public void Post(Action action)
    {
        _actions.Enqueue(action);
        Signal();
    }

    /// <summary>
    /// Marks the start of work that will post back later; call <see cref="EndOperation"/>
    /// with the completion once it is known.
    /// </summary>
    public void BeginOperation() => Interlocked.Increment(ref _pendingOperations);

    /// <summary>Posts the completion of an operation begun with <see cref="BeginOperation"/>.</summary>
    public void EndOperation(Action completion)
    {
        _actions.Enqueue(completion);
        Interlocked.Decrement(ref _pendingOperations);
        Signal();
    }

    /// <summary>
    /// For the <see cref="FixedStepDriver"/>, never from components: blocks the calling
    /// thread until no operation is pending, so game time does not run on while one is in
    /// flight, even when others finish meanwhile. Gives up when nothing finishes or is posted for
    /// <paramref name="timeout"/>. Returns whether no operation is pending.
    /// </summary>
    public bool WaitForOperations(TimeSpan timeout)
    {
        lock (_signalLock)
        {
            while (PendingOperations > 0)
            {
                if (!Monitor.Wait(_signalLock, timeout))
                    break;
            }
        }

        return PendingOperations == 0;
    }

    public void DeliverEvents()
    {
        // Only what was queued before delivery started; later posts wait for the next frame.
        var count = _actions.Count;
        for (var i = 0; i < count && _actions.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
            }
        }
    }

    private void Signal()
    {
        lock (_signalLock)
            Monitor.PulseAll(_signalLock);
    }
}
