/*
 * Runs GpuTextureCache against CountingGpuTextures and compares what the cache reports with what
 * the counting GPU was asked to do. Work goes in frames: BeginFrame with a frame number, lookups
 * by TextureIdFor or TargetFor, then EndFrame, after which the tests look at mipmaps made and
 * copies freed. Draw wraps one such frame for a single texture; tests that need several lookups or
 * empty frames spell the calls out.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tamsi.Desktop.Rendering;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Rendering;

public sealed class GpuTextureCacheTests
{
    [Fact]
    public void ATextureIsUploadedOnceAndAgainOnlyWhenItChanges()
    {
        var gpu = new CountingGpuTextures();
        using var cache = new GpuTextureCache(gpu);
        var texture = new Texture(64, 64);

        var first = Draw(cache, 1, texture);
        var second = Draw(cache, 2, texture);
        texture.Fill(255, 0, 0, 255);
        var third = Draw(cache, 3, texture);

        Assert.Equal(first, second);
        Assert.Equal(first, third);
        Assert.Equal(1, gpu.Uploads);
        // The changed pixels went into the existing copy, which is why the id stayed the same.
        Assert.Equal(1, gpu.Updates);
    }

    [Fact]
    public void ATextureThatChangesSizeGetsANewGpuCopyAndTheOldOneIsFreed()
    {
        var gpu = new CountingGpuTextures();
        using var cache = new GpuTextureCache(gpu);
        var texture = new Texture(32, 32);
        Draw(cache, 1, texture);

        texture.Resize(64, 16);
        Draw(cache, 2, texture);

        Assert.Equal(2, gpu.Uploads);
        Assert.Equal(1, gpu.LiveTextures);
        // Both sizes hold 1024 pixels, so the total is 4096 bytes before and after. A new copy is
        // needed even though the byte count is equal, and an old one still counted would make it
        // 8192.
        Assert.Equal(64 * 16 * 4, cache.GpuBytes);
    }

    [Fact]
    public void AThumbnailStripCyclingForAnHourKeepsGpuMemoryFlat()
    {
        var gpu = new CountingGpuTextures();
        using var cache = new GpuTextureCache(gpu, keepUnusedFrames: 90);
        var maxLive = 0;
        var maxBytes = 0L;
        Texture? shown = null;
        // 30 frames a second for an hour; a new downloaded thumbnail every two seconds, the old one dropped.
        for (var frame = 1; frame <= 30 * 3600; frame++)
        {
            // True in frame 1 as well, so a texture is set before the first lookup. 108000 frames
            // at 60 for each texture make the 1800 uploads expected below.
            if (frame % 60 == 1)
                shown = new Texture(64, 48);
            cache.BeginFrame(frame);
            cache.TextureIdFor(shown!, out _);
            cache.EndFrame();
            maxLive = Math.Max(maxLive, gpu.LiveTextures);
            maxBytes = Math.Max(maxBytes, cache.GpuBytes);
        }

        Assert.Equal(1800, gpu.Uploads);
        // Three can overlap: the first texture is last drawn in frame 60 and kept up to frame 150,
        // the second is drawn until 120, and the third arrives in 121. The fourth comes only in
        // 181, after the first has gone. A garbage collection may free a dropped one sooner, so
        // this is a range.
        Assert.InRange(maxLive, 1, 3);
        Assert.True(maxBytes <= 3 * 64 * 48 * 4, $"held up to {maxBytes} bytes");
    }

    [Fact]
    public void RenderTargetsAreMadeOnFirstUseAndFreedWhenReleasedOrForgotten()
    {
        var gpu = new CountingGpuTextures();
        using var cache = new GpuTextureCache(gpu, keepUnusedFrames: 10);
        var released = new RenderTexture(256, 128);
        var forgotten = new RenderTexture(64, 64);

        cache.BeginFrame(1);
        var target = cache.TargetFor(released);
        // Asking again in the same frame must give the target already made; the count of two at
        // the end covers both render textures.
        cache.TargetFor(released);
        cache.TargetFor(forgotten);
        cache.EndFrame();
        released.Release();
        cache.BeginFrame(2);
        // Looking up a released render texture gives id 0 and makes no new target for it.
        var idOfReleased = cache.TextureIdFor(released, out var topRowFirst);
        cache.EndFrame();

        Assert.Equal(0u, idOfReleased);
        Assert.False(topRowFirst);
        Assert.Equal(1, cache.TargetCount);
        Assert.Contains(target.Id, gpu.UnloadedTargets);

        // The forgotten one was last used in frame 1, so with 10 unused frames allowed it is gone
        // by the end of frame 11.
        for (var frame = 3; frame <= 11; frame++)
        {
            cache.BeginFrame(frame);
            cache.EndFrame();
        }

        Assert.Equal(0, cache.TargetCount);
        Assert.Equal(2, gpu.TargetsMade);
        Assert.Equal(0, cache.GpuBytes);
    }

    [Fact]
    public void MipmapsComeAfterTheUploadOneTextureAFrameAndNeverForOneThatChangedOrWent()
    {
        var gpu = new CountingGpuTextures();
        using var cache = new GpuTextureCache(gpu);
        var pages = Enumerable.Range(0, 3).Select(_ => new Texture(128, 128)).ToArray();
        var small = new Texture(32, 128);
        var ids = new List<uint>();

        cache.BeginFrame(1);
        foreach (var page in pages)
            ids.Add(cache.TextureIdFor(page, out _));
        cache.TextureIdFor(small, out _);
        // Nothing is generated during the frame; the first page gets its mipmaps when the frame
        // ends.
        Assert.Empty(gpu.Mipmapped);
        cache.EndFrame();
        Assert.Equal([ids[0]], gpu.Mipmapped);
        // Mipmaps add a third to a texture's bytes: 65536 becomes 87381 in whole numbers. With two
        // pages still plain (131072) and the small texture (16384) that makes 234837.
        Assert.Equal(128 * 128 * 4 * 4 / 3 + 2 * 128 * 128 * 4 + 32 * 128 * 4, cache.GpuBytes);

        // The second page changes before its turn: drawn as it comes, without mipmaps.
        pages[1].SetPixels(new byte[128 * 128 * 4]);
        for (var frame = 2; frame <= 4; frame++)
        {
            cache.BeginFrame(frame);
            foreach (var page in pages)
                cache.TextureIdFor(page, out _);
            cache.EndFrame();
        }

        // The small texture was uploaded along with the pages but is not in this list either.
        Assert.Equal([ids[0], ids[2]], gpu.Mipmapped);
    }

    [Fact]
    public void MipmapsWaitWhileDeferredAndComeOnceTheDeferralEnds()
    {
        var gpu = new CountingGpuTextures();
        using var cache = new GpuTextureCache(gpu) { DefersMipmaps = true };
        var page = new Texture(128, 128);

        var id = Draw(cache, 1, page);
        Draw(cache, 2, page);
        // Deferring only puts the work off: the page drawn in these two frames still gets its
        // mipmaps in the third.
        Assert.Empty(gpu.Mipmapped);
        cache.DefersMipmaps = false;
        Draw(cache, 3, page);

        Assert.Equal([id], gpu.Mipmapped);
    }

    [Fact]
    public void APictureOnlyForUploadLeavesItsPixelsToTheGpuAndStaysThereUntilReleased()
    {
        var gpu = new CountingGpuTextures();
        using var cache = new GpuTextureCache(gpu, keepUnusedFrames: 10);
        var page = new Texture(128, 128) { PixelsOnlyForUpload = true };

        var id = Draw(cache, 1, page);
        // The first draw uploads the pixels and then drops them from memory, so the GPU copy is
        // the only one left.
        Assert.Equal((true, 0), (page.PixelsGivenUp, page.Pixels.Length));
        // Not drawn for far longer than an unused copy is kept: it could not be uploaded again.
        for (var frame = 2; frame <= 100; frame++)
        {
            cache.BeginFrame(frame);
            cache.EndFrame();
        }

        Assert.Equal(id, Draw(cache, 101, page));
        // Checked before the next texture is drawn, which adds an upload of its own.
        Assert.Equal((1, 1), (gpu.Uploads, gpu.LiveTextures));
        Assert.Equal([id], gpu.Mipmapped);
        page.Release();
        // Any later frame would do to let the released copy go; the one texture still live is the
        // new 8 by 8 one.
        Draw(cache, 102, new Texture(8, 8));
        Assert.Equal(1, gpu.LiveTextures);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATextureNobodyHoldsAnyMoreFreesItsGpuCopy(bool onlyForUpload)
    {
        var gpu = new CountingGpuTextures();
        // Far more frames than the test runs, so the copy can't go for lack of use, only because
        // its texture was collected.
        using var cache = new GpuTextureCache(gpu, keepUnusedFrames: 1000);
        DrawAndForget(cache, onlyForUpload);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The cache gets a whole frame after the collection in which to notice the dead texture
        // and free its copy.
        cache.BeginFrame(2);
        cache.EndFrame();

        Assert.Equal(0, gpu.LiveTextures);
    }

    [Fact]
    public void DisposeFreesEverything()
    {
        var gpu = new CountingGpuTextures();
        var cache = new GpuTextureCache(gpu);
        Draw(cache, 1, new Texture(8, 8));
        // This frame is left open on purpose of the check: Dispose must free the texture and the
        // target without an EndFrame first.
        cache.BeginFrame(1);
        cache.TargetFor(new RenderTexture(8, 8));

        cache.Dispose();

        Assert.Equal(0, gpu.LiveTextures);
        Assert.Equal(gpu.TargetsMade, gpu.UnloadedTargets.Count);
    }

    /// <summary>
    /// Kept out of line so that no reference to the texture lingers in the calling test's stack
    /// frame, where it could keep the texture alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawAndForget(GpuTextureCache cache, bool onlyForUpload) =>
        Draw(cache, 1, new Texture(64, 64) { PixelsOnlyForUpload = onlyForUpload });

    private static uint Draw(GpuTextureCache cache, long frame, Texture texture)
    {
        cache.BeginFrame(frame);
        var id = cache.TextureIdFor(texture, out var topRowFirst);
        // Holds for plain textures; the released render texture above gives false.
        Assert.True(topRowFirst);
        cache.EndFrame();
        return id;
    }
}
