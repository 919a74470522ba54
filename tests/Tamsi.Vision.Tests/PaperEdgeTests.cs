using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision.Tests;

public sealed class PaperEdgeTests
{
    [Theory]
    [InlineData(110, false, 22, true)]    // a page on a darker desk
    [InlineData(110, true, 22, true)]     // ... with a line printed round its margin
    [InlineData(110, false, 6, true)]     // ... with print close to its edge
    [InlineData(235, true, 22, false)]    // a framed copy of it printed on paper of its own shade: the frame is no edge
    [InlineData(235, false, 22, false)]   // ... and unframed
    [InlineData(235, false, 6, false)]    // ... with print close to its edge, unlike the blank paper beyond
    public void APageShowsItsEdgeOnlyWhereItsPaperEnds(byte surround, bool framed, int margin, bool shown)
    {
        using var picture = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(surround));
        var page = new Rect(220, 100, 200, 283);
        picture.Rectangle(page, Scalar.All(235), -1);
        // Lines of text, the given margin in from the page's sides.
        for (var y = page.Y + margin; y < page.Bottom - margin - 5; y += 12)
            picture.Rectangle(new Rect(page.X + margin, y, page.Width - 2 * margin, 5), Scalar.All(40), -1);
        if (framed)
            picture.Rectangle(page, Scalar.All(30), 1);
        var homography = new PageHomography(page.Width, 0, page.X, 0, page.Height, page.Y, 0, 0, 1);

        Assert.Equal(shown, PaperEdge.IsShown(picture, homography));
    }
}
