using System.Numerics;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision.Tests;

public sealed class PageMatcherTests
{
    public static TheoryData<int, float, float, float, float, int> ClearViews => new()
    {
        // page, turn (°), tilt (°), distance (× reading distance), blur σ, noise
        { 1, 0, 0, 1, 0, 0 },
        { 2, 45, 0, 1, 1.5f, 6 },
        { 3, -45, 50, 0.8f, 0, 4 },
        { 4, 20, 30, 1.6f, 1, 4 },
        { 5, -10, 10, 0.5f, 0.5f, 8 },
        { 6, 180, 0, 1, 0, 0 },          // upside down
        { 7, 30, 40, 1, 1, 6 },
        // far, with the neighbouring pages in the picture competing for its features
        { 2, 10, 0, 2, 1.2f, 4 },
        { 3, 0, 40, 1.8f, 1, 4 },
        { 6, 20, 35, 1.9f, 1, 4 },
        { 4, -7, 49, 1.02f, 0.7f, 4 },
        // far and tilted away, the least printed page: only the slanted looks find it
        { 7, 11, 47, 1.65f, 0.7f, 4 },
        { 7, 0, 45, 1.5f, 1, 4 },
        // at twice the reading distance and tilted 50°: a few dozen true matches among many
        // false ones, found only when the fit draws enough samples
        { 7, -20, 50, 1.9f, 0.7f, 4 },
        { 2, 0, 50, 2, 0.7f, 4 },
        { 4, 0, 50, 1.9f, 0.7f, 4 },
    };

    [Theory]
    [MemberData(nameof(ClearViews))]
    public void AClearViewFindsItsPageAndItsCornersToAPixel(int number, float turn, float tilt, float distance, float blur, int noise)
    {
        var page = SampleDesk.Page(number);
        var sweep = new ViewSweep(SampleDesk.Desk, seed: number);
        var view = sweep.Render(page, page.Center, page.Turn + turn, tilt, distance * sweep.ReadingDistance(page), blur, noise);
        Assert.True(view.IsClearView);

        var matches = SampleDesk.Matcher.MatchAll(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight);

        var match = Assert.Single(matches, m => SampleDesk.CloudPages[m.TargetIndex] == page);
        Assert.All(matches, m => Assert.Contains(SampleDesk.CloudPages[m.TargetIndex].Name, view.PagesInPicture));
        Span<Vector2> corners = stackalloc Vector2[4];
        match.Homography.ProjectCorners(corners);
        for (var i = 0; i < 4; i++)
            Assert.InRange(Vector2.Distance(corners[i], view.Corners[i]), 0, 1.5f);
    }

    public static TheoryData<string, int> PagesNoCloudKnows => new()
    {
        { "in no database", 8 },
        { "an offline marker sharing page 6's layout", 9 },
    };

    [Theory]
    [MemberData(nameof(PagesNoCloudKnows))]
    public void APageNoCloudTargetShowsIsNeverTakenForAnother(string why, int number)
    {
        _ = why;
        var page = SampleDesk.Page(number);
        var sweep = new ViewSweep(SampleDesk.Desk, seed: 7);
        for (var i = 0; i < 12; i++)
        {
            var view = sweep.Next(page);
            var matches = SampleDesk.Matcher.MatchAll(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight);
            Assert.All(matches, m => Assert.Contains(SampleDesk.CloudPages[m.TargetIndex].Name, view.PagesInPicture));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(255)]
    public void AFlatPictureShowsNoPage(byte shade)
    {
        var pixels = Enumerable.Repeat(shade, ViewSweep.PictureWidth * ViewSweep.PictureHeight).ToArray();

        Assert.Empty(SampleDesk.Matcher.MatchAll(pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight));
    }

    [Fact]
    public void ALayoutTwinOfAPageIsRefusedRatherThanGuessed()
    {
        // Two targets with the same picture: neither can be told from the other, so neither is answered.
        var page = SampleDesk.Page(1);
        using var twins = new PageMatcher([
            PageFeatures.Build(page.Image.Pixels, page.Image.Width, page.Image.Height),
            PageFeatures.Build(page.Image.Pixels, page.Image.Width, page.Image.Height),
        ]);
        var sweep = new ViewSweep(SampleDesk.Desk, seed: 3);
        var view = sweep.Render(page, page.Center, page.Turn, 0, sweep.ReadingDistance(page), 0, 0);

        Assert.Empty(twins.MatchAll(view.Pixels, ViewSweep.PictureWidth, ViewSweep.PictureHeight));
    }
}
