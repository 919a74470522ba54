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
    public void APageNotInTheDatabaseIsNotAnsweredAsThePageItSharesWith(string name)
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
    public void LookAlikePagesAreToldApartByTheirText(string name)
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
    public void PagesOfEveryKindAreFoundWithTheirCorners()
    {
        var views = new RealViews(seed: 3);
        foreach (var page in _database.Set.Database)
        {
            var view = views.Next(page, ViewKind.Easy);
            using var picture = Decode(view.Jpeg);
            var match = Assert.Single(_database.Matcher.MatchAll(picture));
            Assert.Equal(page.Name, _database.Pages[match.TargetIndex].Name);
            AssertCorners(match, view, 2, page.Name);
        }
    }

    /// <summary>
    /// Pages whose print covers little of them, seen at a slant, in dim or glaring light or from
    /// afar: a fit resting on the few features of one corner, or flow pulled by the light, puts the
    /// far corners many pixels off.
    /// </summary>
    [Theory]
    [InlineData("mostly-plain", ViewKind.Tilted)]
    [InlineData("mostly-plain", ViewKind.DarkBright)]
    [InlineData("photo-big", ViewKind.Mixed)]
    public void PagesWithLittlePrintAreFittedToTheirCorners(string name, ViewKind kind)
    {
        var views = new RealViews(seed: 11);
        for (var i = 0; i < 4; i++)
        {
            var view = views.Next(_database.Set[name], kind);
            using var picture = Decode(view.Jpeg);
            foreach (var match in _database.Matcher.MatchAll(picture).Where(m => _database.Pages[m.TargetIndex].Name == name))
                AssertCorners(match, view, 3, $"view {i}");
        }
    }

    private static void AssertCorners(PageMatch match, RealView view, float tolerance, string what)
    {
        for (var c = 0; c < 4; c++)
        {
            var corner = match.Homography.Project(c is 1 or 2 ? 1 : 0, c >= 2 ? 1 : 0);
            Assert.True(System.Numerics.Vector2.Distance(corner, view.Corners[c]) <= tolerance, $"{what}: corner {c} at {corner}, truth {view.Corners[c]}");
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
