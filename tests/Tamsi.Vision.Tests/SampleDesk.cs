using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Service;
using Tamsi.Service.Configuration;

namespace Tamsi.Vision.Tests;

/// <summary>The sample publication's desk and the features of its pages, built once for all tests.</summary>
internal static class SampleDesk
{
    private static readonly Lazy<Desk> s_desk = new(() =>
        DeskFile.TryLoad(Path.Combine(PublicationServerOptions.SampleContentFolder, DeskFile.FileName), out var desk, out var error)
            ? desk
            : throw new InvalidOperationException(error));

    private static readonly Lazy<PageMatcher> s_matcher = new(() =>
        new PageMatcher([.. CloudPages.Select(p => PageFeatures.Build(p.Image.Pixels, p.Image.Width, p.Image.Height))]));

    public static Desk Desk => s_desk.Value;

    /// <summary>The pages the cloud knows (1 to 7); 8 is in no database, 9 is an offline marker.</summary>
    public static IReadOnlyList<DeskPage> CloudPages => [.. Desk.Pages.Take(7)];

    public static PageMatcher Matcher => s_matcher.Value;

    public static DeskPage Page(int number) => Desk.Pages[number - 1];
}
