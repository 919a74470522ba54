/*
 * Covers shrinking by whole factors: the choice of factor from the picture's size and the longest
 * side allowed, the averaging of pixel blocks, and both together inside ImageDecoder. Input may
 * have one, three or four channels, while the result is RGBA. The pixel limit applies to the
 * source size and the side limit to the result, so a picture can be accepted and still come out
 * smaller.
 */
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Rendering;

/// <summary>Pictures larger than the GPU takes are shrunk while decoding: large panoramas.</summary>
public sealed class ImageDownscalerTests
{
    /// <summary>
    /// Sizes round up when divided: 8193 / 2 gives 4097, one more than 4096, so the factor has to
    /// be 3.
    /// </summary>
    [Theory]
    [InlineData(8192, 4096, 4096, 2)]
    [InlineData(4096, 2048, 4096, 1)]
    [InlineData(8193, 4096, 4096, 3)]
    [InlineData(6000, 3000, 4096, 2)]
    [InlineData(100, 100, 0, 1)]   // no limit
    public void TheFactorIsTheSmallestWholeOneThatFits(int width, int height, int maxSide, int expected) =>
        Assert.Equal(expected, ImageDownscaler.FactorFor(width, height, maxSide));

    [Fact]
    public void EachPixelIsTheAverageOfItsBlockAndTheLastBlocksMayBeSmaller()
    {
        // 3 x 3 grey: a factor of 2 gives 2 x 2, the right and bottom blocks one pixel wide.
        byte[] grey = [0, 100, 7, 200, 50, 9, 40, 60, 255];

        // One grey channel is spread over red, green and blue, and alpha is set to 255.
        var texture = ImageDownscaler.Shrink(grey, 3, 3, channels: 1, factor: 2);

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        var pixels = texture.Pixels.ToArray();
        Assert.Equal([88, 88, 88, 255], pixels[0..4]);     // (0 + 100 + 200 + 50) / 4 = 87.5
        Assert.Equal([8, 8, 8, 255], pixels[4..8]);        // (7 + 9) / 2
        Assert.Equal([50, 50, 50, 255], pixels[8..12]);    // (40 + 60) / 2
        Assert.Equal([255, 255, 255, 255], pixels[12..16]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void ColourAndAlphaChannelsAreAveragedAlike(int channels)
    {
        var source = new byte[2 * 2 * channels];
        for (var i = 0; i < 4; i++)
        {
            // The first channel holds 0, 20, 40, 60 and averages 30; alpha holds 0, 40, 80, 120
            // and averages 60. Weighting colour by alpha would give about 47 instead of 30, so
            // this pins the plain average.
            source[i * channels] = (byte)(i * 20);
            source[i * channels + 1] = 100;
            source[i * channels + 2] = 200;
            if (channels == 4)
                source[i * channels + 3] = (byte)(i * 40);
        }

        var pixels = ImageDownscaler.Shrink(source, 2, 2, channels, factor: 2).Pixels.ToArray();

        Assert.Equal([30, 100, 200, channels == 4 ? (byte)60 : (byte)255], pixels);
    }

    [Fact]
    public void A8192By4096PanoramaDecodesIntoHalfSizeWithinThePanoramaLimitsAndIsRefusedByTheUsualOnes()
    {
        // These are 33,554,432 pixels, which the panorama limit admits and the default one
        // refuses.
        var png = TestPng.Gray(8192, 4096, shade: 90);
        var panorama = ImageLimits.Panorama;

        Assert.True(ImageDecoder.TryDecode(png, panorama.MaxPixels, out var texture, out var error, maxSide: panorama.MaxSide), error);
        Assert.Equal((4096, 2048), (texture!.Width, texture.Height));
        Assert.Equal([90, 90, 90, 255], texture.Pixels[..4].ToArray());

        Assert.False(ImageDecoder.TryDecode(png, ImageDecoder.DefaultMaxPixels, out _, out var refusal));
        Assert.StartsWith("image too large", refusal, StringComparison.Ordinal);
        // One row more is refused although shrinking would make the result fit, because the
        // source's pixels are what is counted.
        Assert.False(ImageDecoder.TryDecode(TestPng.Gray(8192, 4097, 1), panorama.MaxPixels, out _, out _, maxSide: panorama.MaxSide));
    }
}
