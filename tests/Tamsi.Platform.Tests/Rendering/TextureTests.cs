/*
 * Checks how a texture gives up its pixel data while staying usable for display, and how it then
 * refuses changes that would need that data back.
 */
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void APictureGivesUpItsPixelsOnlyWhenMarkedAndIsStillShownAfterwards()
    {
        var plain = new Texture(4, 4);
        var picture = new Texture(4, 4) { PixelsOnlyForUpload = true };
        var version = picture.Version;

        plain.GiveUpPixels();
        picture.GiveUpPixels();

        // 4 x 4 pixels of 4 bytes make 64 bytes. The unmarked texture ignores the call and keeps
        // them; the marked one is emptied without being released, and its version stays put.
        Assert.Equal((false, 64), (plain.PixelsGivenUp, plain.Pixels.Length));
        Assert.Equal((true, 0, false, version), (picture.PixelsGivenUp, picture.Pixels.Length, picture.IsReleased, picture.Version));
        picture.Release();
        Assert.True(picture.IsReleased);
    }

    [Theory]
    [InlineData("set pixels")]
    [InlineData("fill")]
    [InlineData("mark changed")]
    [InlineData("resize")]
    public void APictureThatGaveUpItsPixelsRefusesChanges(string change)
    {
        // A 2 x 2 texture takes exactly 16 bytes, so SetPixels below is refused for the missing
        // pixels and not for a wrong length.
        var picture = new Texture(2, 2, "page") { PixelsOnlyForUpload = true };
        picture.GiveUpPixels();

        var refused = Assert.Throws<InvalidOperationException>(() =>
        {
            switch (change)
            {
                case "set pixels": picture.SetPixels(new byte[16]); break;
                case "fill": picture.Fill(1, 2, 3, 4); break;
                case "mark changed": picture.MarkChanged(); break;
                default: picture.Resize(3, 3); break;
            }
        });
        Assert.Contains("'page' gave its pixels to the renderer", refused.Message);
    }
}
