/*
 * Checks the two conditions put on a page match: its outline in a 640 × 480 picture must be one a
 * camera could see, and its inlier count must stand well clear of a rival's.
 */
using Tamsi.Platform.Ar;

namespace Tamsi.Vision.Tests;

public sealed class MatchVerificationTests
{
    /// <summary>
    /// The homography's last row sets the divisor: with 0.5 there, points at y = 1 are divided by
    /// 1.5, so the moderate slant has a 300-pixel top edge and a 200-pixel bottom one.
    /// </summary>
    public static TheoryData<string, PageHomography, bool> Outlines => new()
    {
        { "a page filling half the picture", Scale(200, 280, 220, 100), true },
        { "mirrored", Scale(-200, 280, 420, 100), false },
        { "a speck", Scale(10, 14, 300, 200), false },
        { "all in a line", new PageHomography(200, 200, 100, 100, 100, 100, 0, 0, 1), false },
        { "seen edge-on: one side 6 times the other", new PageHomography(300, 0, 100, 0, 250, 100, 0, 2.5, 1), false },
        { "a moderate slant", new PageHomography(300, 0, 100, 0, 250, 100, 0, 0.5, 1), true },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void OnlyOutlinesACameraCouldSeeAreBelieved(string what, PageHomography homography, bool plausible)
    {
        _ = what;
        Assert.Equal(plausible, MatchVerification.IsPlausibleOutline(homography, 640, 480));
    }

    [Theory]
    [InlineData(60, 0, true)]
    [InlineData(60, 37, true)]     // clearly ahead of a rival claiming the same place
    [InlineData(60, 40, false)]    // too close to call
    [InlineData(11, 0, false)]     // too few inliers on its own
    public void AMatchMustLeadItsRivalClearly(int inliers, int rival, bool believable) =>
        Assert.Equal(believable, MatchVerification.IsBelievable(inliers, rival));

    /// <summary>
    /// Maps the unit square to an upright box from (left, top); a negative width mirrors it, so
    /// Scale(-200, 280, 420, 100) runs from x = 420 back to 220.
    /// </summary>
    private static PageHomography Scale(double width, double height, double left, double top) =>
        new(width, 0, left, 0, height, top, 0, 0, 1);
}
