using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Device;

/// <summary>Runs each work item at once on the calling thread, for deterministic single-threaded runs.</summary>
public sealed class InlineWorkQueue : IWorkQueue
{
    public static readonly InlineWorkQueue Instance = new();

    public void Queue(Action<object?> work, object? state)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            work(state);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
    }
}
