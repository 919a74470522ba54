using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Vision.RealPages;

namespace Tamsi.Vision.Tests;

/// <summary>
/// The rating of the real-photograph pages: each hard kind of page gets its own reason and no
/// other's, easy pages get none, progress reaches every page and each page's picture shows the
/// print it shares.
/// </summary>
public sealed class RecognisabilityRatingTests : IClassFixture<RecognisabilityRatingTests.Rated>
{
    private readonly Rated _rated;

    public RecognisabilityRatingTests(Rated rated) => _rated = rated;

    /// <summary>Page, a reason it must be given (empty: none at all), and words its reasons must not hold.</summary>
    public static TheoryData<string, string, string[]> Reasons => new()
    {
        { "one-photo", "one photograph fills most of the page", ["shared", "plain"] },
        { "lookalike-a", "laid out as on lookalike-b (a shared layout)", ["plain", "one photograph"] },
        { "lookalike-b", "laid out as on lookalike-a (a shared layout)", ["plain", "one photograph"] },
        { "mostly-plain", "a large plain area", ["shared", "one photograph"] },
        { "two-photos", "photographs shared with grid", ["layout", "plain"] },
        { "grid", "shared with two-photos", ["layout", "plain", "one photograph"] },
        { "photo-top", "", [] },
        { "text-only", "", [] },
        { "small-photos", "", [] },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void EachHardPageGetsItsOwnReason(string page, string reason, string[] notMeant)
    {
        var given = _rated.Reason(page);
        if (reason.Length == 0)
            Assert.Equal("", given);
        else
            Assert.Contains(reason, given);
        foreach (var words in notMeant)
            Assert.DoesNotContain(words, given);
    }

    [Fact]
    public void ProgressReachesEveryPageAndThePictureShowsTheSharedPrint()
    {
        Assert.Equal(_rated.Ratings.Count, _rated.Progress.Max());
        Assert.Equal(_rated.Ratings.Count, _rated.Progress.Distinct().Count());

        var at = _rated.IndexOf("lookalike-a");
        using var picture = Cv2.ImDecode(RecognisabilityPicture.Png(_rated.Matcher[at], _rated.Ratings[at]), ImreadModes.Color);
        Assert.Equal(_rated.Matcher[at].Height, picture.Height);
        // The shared photograph's middle is tinted red; the page's own headline below it is not.
        var photo = picture.At<Vec3b>(picture.Height * 300 / 1414, picture.Width / 2);
        Assert.True(photo.Item2 > photo.Item0 + 40, $"the shared photograph is not tinted red: {photo.Item0} {photo.Item1} {photo.Item2}");
    }

    /// <summary>The set's database pages rated once for the class.</summary>
    public sealed class Rated : IDisposable
    {
        private readonly RealPageSet _set = new();
        private readonly RealPage[] _pages;

        public Rated()
        {
            _pages = [.. _set.Database];
            var desk = _pages.Select(p =>
            {
                p.Picture.GetArray(out byte[] gray);
                return new DeskPage(p.Name, 0.21f, 0.297f, image: PageImage.FromGray(p.Picture.Width, p.Picture.Height, gray));
            }).ToArray();
            Matcher = new PageMatcher([.. desk.Select(p => PageFeatures.Build(p.Image.Pixels, p.Image.Width, p.Image.Height))]);
            Ratings = RecognisabilityRating.Rate(Matcher, desk, new LockedProgress(Progress));
        }

        public PageMatcher Matcher { get; }

        public IReadOnlyList<PageRecognisability> Ratings { get; }

        public List<int> Progress { get; } = [];

        public int IndexOf(string page) => Array.FindIndex(_pages, p => p.Name == page);

        public string Reason(string page) => Ratings[IndexOf(page)].Reason(i => _pages[i].Name);

        public void Dispose()
        {
            Matcher.Dispose();
            _set.Dispose();
        }
    }

    private sealed class LockedProgress(List<int> heard) : IProgress<(int Done, int Total)>
    {
        public void Report((int Done, int Total) value)
        {
            lock (heard)
                heard.Add(value.Done);
        }
    }
}
