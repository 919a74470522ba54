using Tamsi.Platform.Device;

namespace Tamsi.Benchmarks.Vision;

/// <summary>Holds queued work until <see cref="RunAll"/>, so the hand-over and the work are timed apart.</summary>
internal sealed class DeferredWorkQueue : IWorkQueue
{
    private readonly Queue<(Action<object?> Work, object? State)> _work = new();

    public void Queue(Action<object?> work, object? state) => _work.Enqueue((work, state));

    public void RunAll()
    {
        while (_work.TryDequeue(out var item))
            item.Work(item.State);
    }
}
