using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Device;

/// <summary>Work items on the runtime's thread pool.</summary>
public sealed class ThreadPoolWorkQueue : IWorkQueue
{
    public static readonly ThreadPoolWorkQueue Instance = new();

    public void Queue(Action<object?> work, object? state)
    {
        ArgumentNullException.ThrowIfNull(work);
        ThreadPool.QueueUserWorkItem(
            static item =>
            {
                // An exception escaping a pool thread would end the process.
                try
                {
                    item.Work(item.State);
                }
                catch (Exception e)
                {
                    SystemLog.Exception(e);
                }
            },
            (Work: work, State: state),
            preferLocal: false);
    }
}
