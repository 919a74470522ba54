using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Video;

/// <summary>
/// Runs actions one after another on the thread pool, in the order posted. Calls into the
/// native player go through it: some block (stopping joins the library's threads), and
/// they must not overtake each other.
/// </summary>
internal sealed class SerialWork
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Post(Action action)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(
                static (_, state) =>
                {
                    try
                    {
                        ((Action)state!)();
                    }
                    catch (Exception e)
                    {
                        SystemLog.Exception(e);
                    }
                },
                action,
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    /// <summary>Completes when everything posted so far has run.</summary>
    public Task Drained
    {
        get
        {
            lock (_gate)
                return _tail;
        }
    }
}
