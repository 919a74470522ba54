/*
 * Checks that waiting on a MainThreadQueue follows its count of operations begun but not yet
 * ended: the wait returns true once that count is back at zero, and false when the timeout passes
 * first.
 */
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Tests.Engine;

public sealed class MainThreadQueueTests
{
    [Fact]
    public async Task AHostWaitsForEveryOperationNotJustTheFirstToFinish()
    {
        var queue = new MainThreadQueue();
        queue.BeginOperation();
        queue.BeginOperation();
        // One finishes at once; the other is still in flight a good while after.
        queue.EndOperation(() => { });
        var slow = Task.Run(async () =>
        {
            await Task.Delay(200);
            queue.EndOperation(() => { });
        });

        Assert.True(queue.WaitForOperations(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, queue.PendingOperations);
        await slow;
    }

    [Fact]
    public void AnOperationThatNeverEndsGivesUpAfterTheTimeout()
    {
        var queue = new MainThreadQueue();
        // No EndOperation follows, so the wait runs out its 50 ms and the count stays at 1.
        queue.BeginOperation();

        Assert.False(queue.WaitForOperations(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(1, queue.PendingOperations);
    }
}
