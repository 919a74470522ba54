using Tamsi.Desktop.Rendering;
using Tamsi.Desktop.Simulator;
using Tamsi.Desktop.Tests.Rendering;
using Tamsi.Desktop.Tests.Simulator;
using Tamsi.Desktop.Window;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Window;

public sealed class StartUpWarmUpTests
{
    [Fact]
    public void WhileTheSessionStartsEveryPagePictureAndThumbnailGoesUpWithItsMipmaps()
    {
        var gpu = new CountingGpuTextures();
        using var textures = new GpuTextureCache(gpu);
        var desk = new Desk(Enumerable.Range(0, 4).Select(i => DeskThumbnailsTests.PageWith(new Texture(706, 1000), $"page {i}")));

        // The task of a fresh TaskCompletionSource stays incomplete, which plays a session that is
        // still starting for the whole call.
        StartUpWarmUp.UploadDesk(desk, textures, new TaskCompletionSource().Task);

        // Four pages with a picture and a thumbnail each make 8 textures.
        Assert.Equal(8, gpu.Uploads);
        Assert.Equal(8, gpu.Mipmapped.Count);
        Assert.Equal(0, textures.AwaitingMipmaps);

        // The first frame draws them as they are: nothing goes up again.
        textures.BeginFrame(1);
        foreach (var page in desk.Pages)
        {
            textures.TextureIdFor(page.Texture!, out _);
            textures.TextureIdFor(DeskThumbnails.Of(page)!, out _);
        }

        textures.EndFrame();
        Assert.Equal(8, gpu.Uploads);
    }

    [Fact]
    public void NothingIsWarmedOnceTheSessionIsReady()
    {
        var gpu = new CountingGpuTextures();
        using var textures = new GpuTextureCache(gpu);
        var desk = new Desk([DeskThumbnailsTests.PageWith(new Texture(706, 1000))]);

        // The session counts as ready from the outset, so even the first page must not be
        // uploaded.
        StartUpWarmUp.UploadDesk(desk, textures, Task.CompletedTask);

        Assert.Equal(0, gpu.Uploads);
    }
}
