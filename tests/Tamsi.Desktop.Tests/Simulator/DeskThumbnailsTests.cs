/*
 * Checks the small pictures the map shows for desk pages: large textures are shrunk, small ones
 * are used as they are, and a page whose picture is missing or released has none. A thumbnail is
 * kept, so asking again for the same page gives the same texture.
 */
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Simulator;

public sealed class DeskThumbnailsTests
{
    /// <summary>
    /// The sizes fit division by the smallest whole number that brings the longer side to 200,
    /// rounded up: 1000 / 5 = 200 and 706 / 5 = 141.2, so 142; 401 needs 3, giving 134 x 34.
    /// </summary>
    [Theory]
    [InlineData(706, 1000, 142, 200)]
    [InlineData(1000, 706, 200, 142)]
    [InlineData(401, 100, 134, 34)]
    public void APagePictureIsShrunkToTheMapsSizeKeepingItsShape(int width, int height, int thumbnailWidth, int thumbnailHeight)
    {
        var page = PageWith(new Texture(width, height, "page"));

        var thumbnail = DeskThumbnails.Of(page);

        Assert.NotNull(thumbnail);
        Assert.Equal((thumbnailWidth, thumbnailHeight), (thumbnail.Width, thumbnail.Height));
        Assert.Same(thumbnail, DeskThumbnails.Of(page));
    }

    [Fact]
    public void ASmallPictureIsItsOwnThumbnailAndAPageWithoutOneHasNone()
    {
        var small = new Texture(DeskThumbnails.MaxSide, 120);
        var released = new Texture(800, 800);
        released.Release();

        Assert.Same(small, DeskThumbnails.Of(PageWith(small)));
        Assert.Null(DeskThumbnails.Of(PageWith(null)));
        Assert.Null(DeskThumbnails.Of(PageWith(released)));
    }

    [Fact]
    public void MakingAllOfADeskGivesEveryPageItsThumbnail()
    {
        var desk = new Desk(Enumerable.Range(0, 6).Select(i => PageWith(new Texture(600, 900), $"page {i}")));

        DeskThumbnails.MakeAll(desk);

        Assert.All(desk.Pages, page => Assert.True(DeskThumbnails.Of(page)!.Width <= DeskThumbnails.MaxSide));
    }

    /// <summary>
    /// A missing or released texture gets no page image, because the pattern matches neither.
    /// </summary>
    internal static DeskPage PageWith(Texture? picture, string name = "page") =>
        new(name, 0.21f, 0.297f, texture: picture, image: picture is { IsReleased: false } ? PageImage.FromTexture(picture) : null);
}
