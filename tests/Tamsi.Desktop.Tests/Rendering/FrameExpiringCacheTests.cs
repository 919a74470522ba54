/*
 * Drives FrameExpiringCache with strings as copies and a list as the callback that frees them, so
 * the list shows what was freed and in what order. Copies are added and used by key and version
 * inside a frame; its end lets go of those unused for too long or whose object is gone.
 */
using Tamsi.Desktop.Rendering;

namespace Tamsi.Desktop.Tests.Rendering;

public sealed class FrameExpiringCacheTests
{
    [Fact]
    public void ACopyIsCurrentUntilItsObjectsVersionMovesAndAgainOnceRenewedOrReplaced()
    {
        var freed = new List<string>();
        using var cache = new FrameExpiringCache<string>(freed.Add);
        cache.BeginFrame(1);

        Assert.Equal(CachedCopy.Missing, cache.Use(7, 0, out _));
        cache.Add(7, 0, "v0");
        Assert.Equal(CachedCopy.Current, cache.Use(7, 0, out var copy));
        Assert.Equal("v0", copy);
        Assert.Equal(CachedCopy.Stale, cache.Use(7, 1, out copy));
        Assert.Equal("v0", copy);

        cache.Renew(7, 1);
        Assert.Equal(CachedCopy.Current, cache.Use(7, 1, out _));
        cache.Add(7, 2, "v2");
        Assert.Equal(CachedCopy.Current, cache.Use(7, 2, out copy));
        Assert.Equal("v2", copy);
        // Renewing freed nothing, while adding over key 7 freed the old copy. The new one is still
        // held here, so it isn't in the list.
        Assert.Equal(["v0"], freed);
    }

    [Theory]
    // Frames the copy is used in (after the one it was added in), the frame to look at, whether it is still held then.
    [InlineData(new long[0], 10, false)]
    [InlineData(new long[0], 9, true)]
    [InlineData(new long[] { 5 }, 14, true)]
    [InlineData(new long[] { 5 }, 15, false)]
    public void ACopyNotUsedForKeepUnusedFramesIsFreedAtTheEndOfAFrame(long[] usedIn, long lastFrame, bool held)
    {
        var freed = new List<string>();
        // A copy goes at the end of the tenth frame after its last use: added in frame 0, it is
        // held after frame 9 and gone after 10; used in 5, it is held after 14 and gone after 15.
        using var cache = new FrameExpiringCache<string>(freed.Add, keepUnusedFrames: 10);
        cache.BeginFrame(0);
        cache.Add(1, 0, "copy");
        cache.EndFrame();

        for (var frame = 1; frame <= lastFrame; frame++)
        {
            cache.BeginFrame(frame);
            if (usedIn.Contains(frame))
                cache.Use(1, 0, out _);
            // Looking without using keeps nothing alive.
            Assert.Equal(freed.Count == 0, cache.TryPeek(1, out _));
            cache.EndFrame();
        }

        Assert.Equal(held, cache.Count == 1);
        Assert.Equal(held ? 0 : 1, freed.Count);
    }

    [Fact]
    public void ACopyWhoseObjectIsGoneIsFreedAtTheEndOfTheFrameAndDisposeFreesTheRest()
    {
        var freed = new List<string>();
        var gone = new HashSet<string> { "gone" };
        var cache = new FrameExpiringCache<string>(freed.Add, isGone: gone.Contains);
        cache.BeginFrame(1);
        cache.Add(1, 0, "gone");
        cache.Add(2, 0, "kept");
        cache.Add(3, 0, "removed");
        cache.Remove(3);
        // Key 4 was never added, so removing it frees nothing and must not throw.
        cache.Remove(4);
        // A gone object's copy can still be used until the frame ends.
        Assert.Equal(CachedCopy.Current, cache.Use(1, 0, out _));

        cache.EndFrame();
        Assert.Equal(["removed", "gone"], freed);
        Assert.Equal(1, cache.Count);

        cache.Dispose();
        Assert.Equal(["removed", "gone", "kept"], freed);
        Assert.Equal(0, cache.Count);
    }
}
