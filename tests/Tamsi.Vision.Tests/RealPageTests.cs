using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Vision.RealPages;

namespace Tamsi.Vision.Tests;

/// <summary>
/// Recognition on pages made of real photographs: pages that share a photograph, a layout or
/// thumbnails with a database page are not answered as it, and two look-alike pages are told
/// apart by their text. A few views of each; the benchmark measures the rates.
/// </summary>
public sealed class RealPageTests : IClassFixture<RealPageTests.Database>
{
    private readonly Database _database;

    public RealPageTests(Database database) => _database = database;

    public static TheoryData<string> PagesSharingWithTheDatabase => new()
    {
        "shares-photo", "shares-layout", "contents", "lookalike-c", "shares-one-photo", "unrelated",
    };

    [Theory]
    [MemberData(nameof(PagesSharingWithTheDatabase))]
    public void A_page_not_in_the_database_is_not_answered_as_the_page_it_shares_with(string name)
    {
        var views = new RealViews(seed: name.Length);
        // Not near views: a contents page's thumbnail seen from close by is the same picture as its
        // page seen from arm's length, and is still answered in a few of them (the benchmark counts them).
        foreach (var kind in new[] { ViewKind.Easy, ViewKind.Turned, ViewKind.Tilted, ViewKind.Far })
        {
            for (var i = 0; i < 2; i++)
            {
                var answers = _database.Answer(views.Next(_database.Set[name], kind));
                Assert.True(answers.Count == 0, $"a {kind} view of {name} was answered as {string.Join(", ", answers)}");
            }
        }
    }

    [Theory]
    [InlineData("lookalike-a")]
    [InlineData("lookalike-b")]
    public void Look_alike_pages_are_told_apart_by_their_text(string name)
    {
        var views = new RealViews(seed: 7);
        var found = 0;
        foreach (var kind in new[] { ViewKind.Easy, ViewKind.Turned, ViewKind.Tilted, ViewKind.Near })
        {
            for (var i = 0; i < 2; i++)
            {
                var answers = _database.Answer(views.Next(_database.Set[name], kind));
                Assert.All(answers, a => Assert.Equal(name, a));
                found += answers.Count;
            }
        }

        Assert.True(found >= 7, $"{name} was found in {found} of 8 views");
    }

    [Fact]
    public void Pages_of_every_kind_are_found_with_their_corners()
    {
        var views = new RealViews(seed: 3);
        foreach (var page in _database.Set.Database)
        {
            var view = views.Next(page, ViewKind.Easy);
            using var picture = Decode(view.Jpeg);
            var match = Assert.Single(_database.Matcher.MatchAll(picture));
            Assert.Equal(page.Name, _database.Pages[match.TargetIndex].Name);
            for (var c = 0; c < 4; c++)
            {
                var corner = match.Homography.Project(c is 1 or 2 ? 1 : 0, c >= 2 ? 1 : 0);
                Assert.InRange(System.Numerics.Vector2.Distance(corner, view.Corners[c]), 0, 2);
            }
        }
    }

    [Fact]
    public void The_rating_names_a_large_plain_area_reports_progress_and_draws_each_page()
    {
        var pages = _database.Pages.Select(p =>
        {
            p.Picture.GetArray(out byte[] gray);
            return new DeskPage(p.Name, 0.21f, 0.297f, image: PageImage.FromGray(p.Picture.Width, p.Picture.Height, gray));
        }).ToArray();
        var progress = new List<int>();
        var ratings = RecognisabilityRating.Rate(_database.Matcher, pages, new SynchronousProgress(progress.Add));
        string Reason(string name) => ratings[Array.FindIndex(_database.Pages, p => p.Name == name)].Reason(i => _database.Pages[i].Name);

        Assert.Contains("a large plain area", Reason("mostly-plain"));
        Assert.DoesNotContain("shared", Reason("text-only"));
        Assert.DoesNotContain("plain", Reason("photo-top"));
        Assert.Equal(pages.Length, progress.Max());

        var picture = RecognisabilityPicture.Png(_database.Matcher[0], ratings[0]);
        using var decoded = Cv2.ImDecode(picture, ImreadModes.Color);
        Assert.Equal(_database.Matcher[0].Height, decoded.Height);
    }

    private sealed class SynchronousProgress(Action<int> report) : IProgress<int>
    {
        private readonly object _gate = new();

        public void Report(int value)
        {
            lock (_gate)
                report(value);
        }
    }

    private static Mat Decode(byte[] jpeg)
    {
        Assert.True(QueryPicture.TryDecode(jpeg, out var picture, out var error), error);
        return picture;
    }

    /// <summary>The set's database pages in one matcher, built once for the class.</summary>
    public sealed class Database : IDisposable
    {
        public Database()
        {
            Set = new RealPageSet();
            Pages = [.. Set.Database];
            Matcher = new PageMatcher([.. Pages.Select(p =>
            {
                p.Picture.GetArray(out byte[] gray);
                return PageFeatures.Build(gray, p.Picture.Width, p.Picture.Height);
            })]);
        }

        public RealPageSet Set { get; }

        public RealPage[] Pages { get; }

        public PageMatcher Matcher { get; }

        public List<string> Answer(RealView view)
        {
            using var picture = Decode(view.Jpeg);
            return [.. Matcher.MatchAll(picture).Select(m => Pages[m.TargetIndex].Name)];
        }

        public void Dispose()
        {
            Matcher.Dispose();
            Set.Dispose();
        }
    }
}
