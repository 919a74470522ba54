using OpenCvSharp;

namespace Tamsi.Vision.Tests;

public sealed class VisualWordIndexTests
{
    [Fact]
    public void BeyondTheScanLimitTheIndexStillLeadsToThePageInView()
    {
        // The sample's pages among printed patterns, more pages than are matched one by one.
        var features = SampleDesk.CloudPages.Select(p => PageFeatures.Build(p.Image.Pixels, p.Image.Width, p.Image.Height)).ToList();
        var random = new Random(4);
        while (features.Count <= PageMatcher.ScanLimit)
            features.Add(Pattern(random));
        using var matcher = new PageMatcher(features);
        var page = SampleDesk.Page(4);
        var sweep = new ViewSweep(SampleDesk.Desk, seed: 9);

        var view = sweep.Render(page, page.Center, page.Turn + 20, 20, sweep.ReadingDistance(page), 0.8f, 4);
        var matches = matcher.MatchAll(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight);

        Assert.Contains(matches, m => m.TargetIndex == 3);
        Assert.All(matches, m => Assert.True(m.TargetIndex < SampleDesk.CloudPages.Count, "only sample pages are in the picture"));
    }

    private static PageFeatures Pattern(Random random)
    {
        using var page = new Mat(1000, 706, MatType.CV_8UC1, Scalar.All(245));
        for (var i = 0; i < 60; i++)
        {
            var rect = new Rect(random.Next(0, 650), random.Next(0, 950), random.Next(10, 120), random.Next(10, 120));
            Cv2.Rectangle(page, rect, Scalar.All(random.Next(0, 200)), random.Next(2) == 0 ? -1 : 3);
        }

        page.GetArray(out byte[] pixels);
        return PageFeatures.Build(pixels, 706, 1000);
    }
}
