/*
 * Tests how a view is led to the right page by its visual words, once through PageMatcher with
 * more pages than ScanLimit and once on VisualWordIndex itself. The first test matches a rendered
 * view of a sample page, the second builds vocabulary, words and places by hand so that geometry
 * alone can decide. Fixed random seeds keep the input the same on each run.
 */
using OpenCvSharp;
using Tamsi.Platform.Ar;

namespace Tamsi.Vision.Tests;

public sealed class VisualWordIndexTests
{
    [Fact]
    public void BeyondTheScanLimitTheIndexStillLeadsToThePageInView()
    {
        // The sample's pages among printed patterns, more pages than are matched one by one.
        var features = SampleDesk.CloudPages.Select(p => PageFeatures.Build(p.Image.Pixels, p.Image.Width, p.Image.Height)).ToList();
        var random = new Random(4);
        // Stops at ScanLimit + 1 pages, the first count above the limit. The sample pages were
        // added first and keep their indexes, so Page(4) is target 3.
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

    [Fact]
    public void OfPagesSharingEveryTwinThePageWhoseVotesLieAsTheViewPutsThemComesFirst()
    {
        // Two pages of the same print in another order: every descriptor has a twin on both, and a
        // tie goes to the first page. Only the places of the twins tell the viewed page.
        var random = new Random(6);
        var bits = new ulong[300 * BinaryDescriptors.Words];
        // NextInt64 never sets the top bit; the lowest bit of Next, shifted up by 63, fills it.
        for (var i = 0; i < bits.Length; i++)
            bits[i] = (ulong)random.NextInt64() ^ ((ulong)random.Next() << 63);
        var descriptors = BinaryDescriptors.FromBits(bits);
        var vocabulary = VisualVocabulary.Train([descriptors], branching: 8, depth: 2);
        var places = Enumerable.Range(0, descriptors.Count).Select(_ => (Across: 0.05f + 0.9f * random.NextSingle(), Down: 0.05f + 0.9f * random.NextSingle())).ToArray();
        // The same places dealt to other descriptors: both pages hold the same words and the same
        // set of places, and only the pairing differs.
        var shuffled = places.OrderBy(_ => random.Next()).ToArray();
        // The wrong page stands first on purpose, so a mere tie would put it ahead.
        var index = new VisualWordIndex(vocabulary, [Words(vocabulary, descriptors, shuffled), Words(vocabulary, descriptors, places)]);
        // The viewed page's places as a tilted camera shows them.
        var view = new PageHomography(420, 60, 110, -30, 380, 50, 0.05, 0.25, 1);
        var points = places.Select(p => view.Project(p.Across, p.Down)).Select(p => new KeyPoint(p.X, p.Y, 31)).ToArray();

        Assert.Equal([0, 1], index.Candidates(descriptors, 2));
        Assert.Equal([1, 0], index.Candidates(descriptors, points, 2));
        // With room for one page the right one must survive, so the places have to count before
        // the list is cut.
        Assert.Equal([1], index.Candidates(descriptors, points, 1));
    }

    private static PageWords Words(VisualVocabulary vocabulary, BinaryDescriptors descriptors, (float Across, float Down)[] places)
    {
        var words = vocabulary.WordsOf(descriptors);
        var entries = Enumerable.Range(0, words.Length).Select(i => (Signature: PageWords.Signature(descriptors.Row(i)), Place: PageWords.Place(places[i].Across, places[i].Down))).ToArray();
        // Sorts the words and moves each entry along with its word. The entries must be built
        // before this, while index i still means descriptor i.
        Array.Sort(words, entries);
        return new PageWords(words, [.. entries.Select(e => e.Signature)], [.. entries.Select(e => e.Place)], new KeypointShape[words.Length], aspect: 0.7f);
    }

    private static PageFeatures Pattern(Random random)
    {
        using var page = new Mat(1000, 706, MatType.CV_8UC1, Scalar.All(245));
        for (var i = 0; i < 60; i++)
        {
            // A rectangle may reach past the edge, for example 649 + 119 = 768 on a page 706 wide;
            // OpenCV clips it.
            var rect = new Rect(random.Next(0, 650), random.Next(0, 950), random.Next(10, 120), random.Next(10, 120));
            Cv2.Rectangle(page, rect, Scalar.All(random.Next(0, 200)), random.Next(2) == 0 ? -1 : 3);
        }

        page.GetArray(out byte[] pixels);
        return PageFeatures.Build(pixels, 706, 1000);
    }
}
