/*
 * Checks that the device services take their clocks, random numbers and quit request from the
 * engine, and how the two work queues run what they are given. The host is created with the test
 * instance, so its log is the one in which failures of queued work turn up. Tests on the thread
 * pool wait on events or semaphores with a time limit, because the work finishes on another
 * thread.
 */
using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Device;

public sealed class DeviceSystemTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestHost _host = TestHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void ClocksRandomNumbersAndQuitAreTheEngines()
    {
        var device = new DeviceSystem(_host.Engine, new DeviceInfo(_folder.Path), new RecordingUrlLauncher(), InlineWorkQueue.Instance);
        _host.StepFor(seconds: 2);

        Assert.Equal(_host.Time.UtcNow, device.UtcNow);
        Assert.Equal(_host.Time.LocalNow, device.LocalNow);
        Assert.Same(_host.Engine.Random, device.Random);
        device.Quit();
        Assert.True(_host.Engine.QuitRequested);
    }

    [Fact]
    public void ThreadPoolRunsWorkElsewhereAndLogsWhatItThrows()
    {
        using var done = new ManualResetEventSlim();
        int? workerThread = null;
        // The failing item goes first and carries its message as state; the second item must still
        // run after it.
        ThreadPoolWorkQueue.Instance.Queue(state => throw new InvalidOperationException((string)state!), "decode failed");
        ThreadPoolWorkQueue.Instance.Queue(
            _ =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                done.Set();
            },
            null);

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        // The log entry is written on a pool thread and may come after done is set, so the test
        // polls for it.
        Assert.True(SpinWait.SpinUntil(() => _host.Log.Contains(LogLevel.Exception, "decode failed"), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void ThreadPoolQueueingCarriesTheCallersContextAndReusesItsHolders()
    {
        var queue = new ThreadPoolWorkQueue();
        var flowing = new AsyncLocal<string?> { Value = "caller" };
        using var gate = new ManualResetEventSlim();
        using var done = new SemaphoreSlim(0);
        string? seen = null;
        // The gate keeps these items unfinished until all three are queued, which forces the queue
        // to have three holders at the same time.
        Action<object?> held = _ => { gate.Wait(); done.Release(); };
        // Both delegates are created before the measurement starts, so their allocation is not
        // charged to the queue.
        Action<object?> work = _ =>
        {
            seen = flowing.Value;
            done.Release();
        };

        // Three items in flight at once: three holders, more than one-at-a-time work ever needs.
        for (var i = 0; i < 3; i++)
            queue.Queue(held, null);
        gate.Set();
        for (var i = 0; i < 3; i++)
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));

        // Counts only what this thread allocates, which is the cost of queueing. Waiting for each
        // item lets its holder come back before the next one is queued.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            queue.Queue(work, null);
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("caller", seen);
        // A holder or closure per item would be at least 100 x 32 bytes.
        Assert.True(allocated < 1000, $"queueing 100 items allocated {allocated} bytes");
    }

    [Fact]
    public void InlineQueueRunsWorkAtOnceOnTheCallingThread()
    {
        int? ranOn = null;

        InlineWorkQueue.Instance.Queue(state => ranOn = (int)state!, Environment.CurrentManagedThreadId);
        InlineWorkQueue.Instance.Queue(_ => throw new InvalidOperationException("inline failure"), null);

        // There is no wait before this check: ranOn would still be null if Queue returned before
        // running the work. The failing item's exception is logged and does not reach the caller.
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.True(_host.Log.Contains(LogLevel.Exception, "inline failure"));
    }
}
