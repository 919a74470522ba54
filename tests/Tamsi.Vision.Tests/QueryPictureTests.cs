/*
 * Feeds QueryPicture.TryDecode uploads built in memory: the whole JPEG must decode at its own
 * size, and every other case must be refused with an error containing the given words. A null
 * refusal stands for expected success.
 */
using OpenCvSharp;

namespace Tamsi.Vision.Tests;

public sealed class QueryPictureTests
{
    public static TheoryData<string, byte[], string?> Uploads()
    {
        var whole = QueryPicture.EncodeJpeg(Enumerable.Range(0, 64 * 48).Select(i => (byte)i).ToArray(), 64, 48);
        // Mat takes rows first, so this is 5472 wide and 3648 high, 19,961,856 pixels; the flat
        // grey keeps the file small although its dimensions are refused.
        using var huge = new Mat(3648, 5472, MatType.CV_8UC1, Scalar.All(90));
        Cv2.ImEncode(".jpg", huge, out var twentyMegapixels);
        return new()
        {
            { "whole", whole, null },
            { "truncated", whole[..(whole.Length - 40)], "truncated" },
            { "cut inside its header", whole[..20], "truncated" },
            { "20 MP", twentyMegapixels, "5472 x 3648 pixels" },
            { "not a JPEG", "GIF89a......"u8.ToArray(), "not a JPEG" },
            { "empty", [], "not a JPEG" },
        };
    }

    [Theory]
    [MemberData(nameof(Uploads))]
    public void AnUploadIsDecodedOnlyWhenWholeAndOfAnAllowedSize(string what, byte[] data, string? refusal)
    {
        _ = what;
        var decoded = QueryPicture.TryDecode(data, out var picture, out var error);
        using (picture)
        {
            Assert.Equal(refusal is null, decoded);
            if (refusal is null)
                Assert.Equal((64, 48), (picture.Width, picture.Height));
            else
                Assert.Contains(refusal, error);
        }
    }
}
