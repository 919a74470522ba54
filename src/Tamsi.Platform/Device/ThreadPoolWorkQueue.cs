using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Device;

/// <summary>
/// Work items on the runtime's thread pool. Each item travels in a holder kept for reuse, so
/// work queued every frame (a QR decode) allocates nothing once as many holders exist as
/// items run at a time. The caller's execution context flows to the work, as with the pool's
/// own queueing.
/// </summary>
public sealed class ThreadPoolWorkQueue : IWorkQueue
{
    public static readonly ThreadPoolWorkQueue Instance = new();

    private readonly Stack<Item> _idle = new();

    public void Queue(Action<object?> work, object? state)
    {
        ArgumentNullException.ThrowIfNull(work);
        Item? item;
        lock (_idle)
            _idle.TryPop(out item);
        item ??= new Item(this);
        item.Hold(work, state, ExecutionContext.Capture());
        ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);
    }

    private void Return(Item item)
    {
        lock (_idle)
            _idle.Push(item);
    }

    private sealed class Item(ThreadPoolWorkQueue owner) : IThreadPoolWorkItem
    {
        private static readonly ContextCallback s_run = static item => ((Item)item!).Run();

        private Action<object?>? _work;
        private object? _state;
        private ExecutionContext? _context;

        public void Hold(Action<object?> work, object? state, ExecutionContext? context)
        {
            _work = work;
            _state = state;
            _context = context;
        }

        public void Execute()
        {
            if (_context is { } context)
                ExecutionContext.Run(context, s_run, this);
            else
                Run();
            _work = null;
            _state = null;
            _context = null;
            owner.Return(this);
        }

        private void Run()
        {
            // An exception escaping a pool thread would end the process.
            try
            {
                _work!(_state);
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
            }
        }
    }
}
