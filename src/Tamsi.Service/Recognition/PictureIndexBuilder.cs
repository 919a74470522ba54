using System.Diagnostics;
using System.Security.Cryptography;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Rendering;
using Tamsi.Service.Content;
using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// Builds a <see cref="PictureIndex"/> from the content folder. A page whose picture file is
/// unchanged since the index before keeps its entry; a changed or new one is hashed, and its
/// features are loaded from the store when a run before built them, otherwise found from its
/// picture and stored. So an edit rebuilds only the pages it touched and a restart builds none.
/// The vocabulary of visual words is learnt once, from the pages present when a publication
/// first grows past what the matcher compares one by one, and kept with the features.
/// </summary>
public sealed class PictureIndexBuilder(ContentFolder content, CloudTargetDatabase database, PageFeatureStore store, PageFeatureCache cache)
{
    /// <summary>Pages whose descriptors teach the vocabulary at most; chosen evenly over the publication.</summary>
    public const int VocabularyPages = 400;

    /// <summary>
    /// Share of what each look may find that is stored and matched, the strongest keypoints: all
    /// of them unless the environment's TAMSI_StoredKeypointShare (above 0, at most 1) asks for
    /// fewer to save disk at catalogue size. Fewer cost identification of plainer pages (README,
    /// "The picture index at scale").
    /// </summary>
    public static readonly double StoredKeypointShare = ParseShare(Environment.GetEnvironmentVariable("TAMSI_StoredKeypointShare"));

    private VisualVocabulary? _vocabulary = store.LoadVocabulary();

    /// <summary>What the last build did, for the log: pages built, loaded from the store and kept from the index before.</summary>
    public (int Built, int Loaded, int Kept) LastCounts { get; private set; }

    /// <exception cref="InvalidDataException">The target database or the desk file cannot be read.</exception>
    public PictureIndex Build(PictureIndex? previous, CancellationToken cancellation)
    {
        var watch = Stopwatch.StartNew();
        var targets = database.Targets;
        var pictures = DeskPictures.Read(content);
        var byPage = targets.Where(t => pictures.ContainsKey(t.Page)).GroupBy(t => t.Page, StringComparer.Ordinal).ToArray();
        var before = previous?.Pages.ToDictionary(p => p.PicturePath, StringComparer.Ordinal) ?? [];

        var entries = new (string Hash, PictureStamp Stamp, PageWords? Words)?[byPage.Length];
        var known = _vocabulary;
        int built = 0, loaded = 0, kept = 0;
        Parallel.For(0, byPage.Length, new ParallelOptions { CancellationToken = cancellation }, i =>
        {
            var path = pictures[byPage[i].Key];
            PictureStamp stamp;
            try
            {
                stamp = PictureStamp.Of(path);
                if (before.TryGetValue(path, out var indexed) && indexed.Stamp == stamp && store.Has(indexed.Hash))
                {
                    entries[i] = (indexed.Hash, stamp, null);
                    Interlocked.Increment(ref kept);
                    return;
                }

                var bytes = File.ReadAllBytes(path);
                var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
                if (store.Has(hash))
                {
                    entries[i] = (hash, stamp, null);
                    Interlocked.Increment(ref loaded);
                    return;
                }

                // A picture that cannot be decoded or is too small to hold features cannot be found from pixels.
                if (!ImageDecoder.TryDecode(bytes, ImageDecoder.DefaultMaxPixels, out var texture, out _) || texture is null
                    || texture.Width < 8 || texture.Height < 8)
                    return;
                var gray = PageImage.FromTexture(texture);
                var features = PageFeatures.Build(gray.Pixels, gray.Width, gray.Height);
                if (StoredKeypointShare < 1)
                {
                    var fewer = features.Strongest(StoredKeypointShare);
                    features.Dispose();
                    features = fewer;
                }

                store.Save(hash, features);
                cache.Put(hash, features);
                // With a vocabulary already learnt the words come from the features at hand, not from disk.
                PageWords? words = null;
                if (known is not null)
                {
                    words = PageWords.Of(known, features);
                    store.SaveWords(hash, words);
                }

                entries[i] = (hash, stamp, words);
                Interlocked.Increment(ref built);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone or unreadable between listing and reading: the page is left out of this build.
            }
        });

        var present = Enumerable.Range(0, byPage.Length).Where(i => entries[i] is not null).ToArray();
        var vocabulary = present.Length > PageMatcher.ScanLimit ? VocabularyFor(present.Select(i => entries[i]!.Value.Hash).ToArray()) : null;
        var pages = new IndexedPage[present.Length];
        var words = new PageWords[present.Length];
        Parallel.For(0, present.Length, new ParallelOptions { CancellationToken = cancellation }, n =>
        {
            var i = present[n];
            var (hash, stamp, fresh) = entries[i]!.Value;
            words[n] = vocabulary is null ? PageWords.Empty : fresh ?? WordsOf(hash, vocabulary);
            pages[n] = new IndexedPage(byPage[i].Key, pictures[byPage[i].Key], stamp, hash, [.. byPage[i]]);
        });

        var index = vocabulary is null ? null : new VisualWordIndex(vocabulary, words);
        LastCounts = (built, loaded, kept);
        return new PictureIndex(pages, index, store, cache, watch.Elapsed);
    }

    /// <summary>The stored vocabulary, or one learnt now from pages chosen evenly among <paramref name="hashes"/>.</summary>
    private VisualVocabulary VocabularyFor(string[] hashes)
    {
        if (_vocabulary is not null)
            return _vocabulary;
        var step = Math.Max(1, hashes.Length / (double)VocabularyPages);
        var chosen = Enumerable.Range(0, Math.Min(VocabularyPages, hashes.Length)).Select(i => hashes[(int)(i * step)]).ToArray();
        var descriptors = new BinaryDescriptors[chosen.Length];
        Parallel.For(0, chosen.Length, i => descriptors[i] = Descriptors(chosen[i]));
        return _vocabulary = store.SaveVocabulary(VisualVocabulary.Train(descriptors));
    }

    private static double ParseShare(string? text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var share) && share is > 0 and <= 1 ? share : 1;

    private PageWords WordsOf(string hash, VisualVocabulary vocabulary)
    {
        if (store.TryLoadWords(hash, vocabulary.Words, out var stored))
            return stored;
        if (!store.TryLoad(hash, out var features))
            throw new InvalidDataException($"the stored features {hash} are gone");
        using (features)
        {
            var words = PageWords.Of(vocabulary, features);
            store.SaveWords(hash, words);
            return words;
        }
    }

    private BinaryDescriptors Descriptors(string hash) => store.TryLoadDescriptors(hash, out var descriptors)
        ? descriptors
        : throw new InvalidDataException($"the stored features {hash} are gone");
}
