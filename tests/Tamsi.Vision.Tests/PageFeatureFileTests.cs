namespace Tamsi.Vision.Tests;

public sealed class PageFeatureFileTests
{
    private static readonly Lazy<PageFeatures> s_page = new(() =>
    {
        var page = SampleDesk.Page(2);
        return PageFeatures.Build(page.Image.Pixels, page.Image.Width, page.Image.Height);
    });

    [Fact]
    public void StoredFeaturesReadBackAsTheyWereAndMatchAsBefore()
    {
        var page = s_page.Value;
        using var stream = new MemoryStream();
        PageFeatureFile.Write(stream, page);
        stream.Position = 0;

        using var read = PageFeatureFile.Read(stream);

        Assert.Equal((page.Width, page.Height, page.Scale), (read.Width, read.Height, read.Scale));
        Assert.Equal(page.TrackPoints, read.TrackPoints);
        Assert.Equal(page.Views.Select(v => (v.IsSlanted, v.Keypoints.Length)), read.Views.Select(v => (v.IsSlanted, v.Keypoints.Length)));
        Assert.Equal(page.Keypoints, read.Keypoints);
        Assert.True(Enumerable.Range(0, page.Packed.Count).All(i => page.Packed.Distance(i, read.Packed, i) == 0), "the descriptors are the same");
        page.Picture.GetArray(out byte[] before);
        read.Picture.GetArray(out byte[] after);
        Assert.Equal(before, after);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut short", bytes => bytes[..(bytes.Length / 2)] },
        { "cut in the header", bytes => bytes[..6] },
        { "another format", bytes => [.. "PNG!"u8, .. bytes[4..]] },
        { "another version", bytes => [.. bytes[..4], 99, 0, 0, 0, .. bytes[8..]] },
        { "a huge point count", bytes => [.. bytes[..12], 0xFF, 0xFF, 0xFF, 0x7F, .. bytes[16..]] },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsRefusedAsInvalidData(string damage, Func<byte[], byte[]> change)
    {
        using var stream = new MemoryStream();
        PageFeatureFile.Write(stream, s_page.Value);

        using var damaged = new MemoryStream(change(stream.ToArray()));

        Assert.Throws<InvalidDataException>(() => PageFeatureFile.Read(damaged));
        Assert.True(damage.Length > 0);
    }

    [Fact]
    public void AVocabularyReadBackGivesEveryDescriptorTheSameWord()
    {
        var page = s_page.Value;
        var vocabulary = VisualVocabulary.Train([page.Packed], branching: 8, depth: 3);
        using var stream = new MemoryStream();
        vocabulary.Write(stream);
        stream.Position = 0;

        var read = VisualVocabulary.Read(stream);

        Assert.Equal(vocabulary.WordsOf(page.Packed), read.WordsOf(page.Packed));
        Assert.Equal(512, read.Words);
    }
}
