/*
 * Checks that page features, page words and vocabularies survive being written to a stream and
 * read back, and that damaged bytes are refused with InvalidDataException. The tests draw on one
 * lazily built set of page features, write it or something derived from it to memory, and compare
 * what is read with what was written. Damage is made by editing the written bytes at fixed
 * offsets, so those cases depend on the header layout.
 */
namespace Tamsi.Vision.Tests;

public sealed class PageFeatureFileTests
{
    /// <summary>
    /// Built on first use and then shared by the tests here, so a test must neither change nor
    /// dispose it; copies such as the one from Strongest are the test's own.
    /// </summary>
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
        Assert.Equal(page.TrackPoints.Length, read.TrackPoints.Length);
        Assert.Equal(page.Views.Select(v => (v.IsSlanted, v.Keypoints.Length)), read.Views.Select(v => (v.IsSlanted, v.Keypoints.Length)));
        // Coordinates are kept to a 64th of a pixel.
        Assert.All(page.Keypoints.Zip(read.Keypoints).Concat(page.TrackPoints.Zip(read.TrackPoints)),
            p => Assert.True(Math.Abs(p.First.X - p.Second.X) <= 1 / 64f && Math.Abs(p.First.Y - p.Second.Y) <= 1 / 64f, $"{p.First} read back as {p.Second}"));
        // Compares descriptor i with descriptor i, so a changed order fails as well as changed
        // bits.
        Assert.True(Enumerable.Range(0, page.Packed.Count).All(i => page.Packed.Distance(i, read.Packed, i) == 0), "the descriptors are the same");
        page.Picture.GetArray(out byte[] before);
        read.Picture.GetArray(out byte[] after);
        // Byte for byte, so the picture must be stored without loss, unlike the rounded
        // coordinates.
        Assert.Equal(before, after);
    }

    /// <summary>
    /// Apart from the cut and empty cases, each edit overwrites four bytes and keeps the length, so
    /// one header field alone is wrong: the format mark at 0, version at 4, width at 12, step at 20
    /// and point count at 24. Numbers are little-endian: FF FF FF 7F reads as 2,147,483,647, which
    /// must be refused although the file holds nowhere near that many points. A change to the
    /// header layout means moving these offsets.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut short", bytes => bytes[..(bytes.Length / 2)] },
        { "cut in the header", bytes => bytes[..6] },
        { "another format", bytes => [.. "PNG!"u8, .. bytes[4..]] },
        { "another version", bytes => [.. bytes[..4], 99, 0, 0, 0, .. bytes[8..]] },
        { "a huge point count", bytes => [.. bytes[..24], 0xFF, 0xFF, 0xFF, 0x7F, .. bytes[28..]] },
        { "a page of no width", bytes => [.. bytes[..12], 0, 0, 0, 0, .. bytes[16..]] },
        { "a step too fine to reach across the page", bytes => [.. bytes[..20], .. BitConverter.GetBytes(1e-6f), .. bytes[24..]] },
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
    public void EachLookKeepsItsStrongestKeypointsUpToAShareOfWhatItMayFind()
    {
        var page = s_page.Value;
        using var kept = page.Strongest(0.5);
        using var stream = new MemoryStream();
        PageFeatureFile.Write(stream, kept);
        stream.Position = 0;

        using var read = PageFeatureFile.Read(stream);

        // A look keeps at most half of what it may find: the close look 750 of 1,500; a look that found fewer than that keeps them all.
        Assert.Equal(Math.Min(page.Views[0].Keypoints.Length, PageFeatures.MaxKeypoints / 2), read.Views[0].Keypoints.Length);
        Assert.Equal(Math.Min(page.Views[1].Keypoints.Length, PageFeatures.FarKeypoints / 2), read.Views[1].Keypoints.Length);
        // Each look's first keypoints are its strongest, and they are the ones kept, descriptors alike.
        var close = page.Views[0];
        // Index i means the same keypoint on both sides only because the strongest come first and
        // the cut takes them from the front.
        Assert.True(Enumerable.Range(0, read.Views[0].Descriptors.Count).All(i => close.Descriptors.Distance(i, read.Views[0].Descriptors, i) == 0));
        Assert.Equal(page.Picture.Size(), read.Picture.Size());
    }

    [Fact]
    public void PageWordsReadBackAsTheyWereAndDamagedOnesAreRefused()
    {
        var page = s_page.Value;
        var vocabulary = VisualVocabulary.Train([page.Packed], branching: 8, depth: 3);
        var words = PageWords.Of(vocabulary, page);
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken, and leaveOpen keeps the
        // stream usable afterwards.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
            words.Write(writer);
        var bytes = stream.ToArray();

        var read = PageWords.Read(new BinaryReader(new MemoryStream(bytes)), vocabulary.Words);

        Assert.Equal(words.Words, read.Words);
        Assert.Equal(words.Signatures, read.Signatures);
        Assert.Equal(words.Places, read.Places);
        // The bytes are intact here; what is wrong is the vocabulary size, as words numbered for a
        // larger vocabulary do not fit one of 8.
        Assert.Throws<InvalidDataException>(() => PageWords.Read(new BinaryReader(new MemoryStream(bytes)), vocabularyWords: 8));
        Assert.Throws<InvalidDataException>(() => PageWords.Read(new BinaryReader(new MemoryStream(bytes[..(bytes.Length - 3)])), vocabulary.Words));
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
        // Branching 8 over depth 3 gives 8 × 8 × 8 = 512 words.
        Assert.Equal(512, read.Words);
    }
}
