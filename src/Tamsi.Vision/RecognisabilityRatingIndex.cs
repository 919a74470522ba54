using System.Numerics;

namespace Tamsi.Vision;

/// <summary>
/// For the rating: which other pages hold twins of a page's features. An inverted file over
/// every page's visual words (as <see cref="VisualWordIndex"/> keeps them); each of the page's
/// descriptors votes for the page, other than its own, holding its nearest twin. A matcher's
/// index cannot say this: a page's own features always find themselves first. One lookup a
/// page instead of a comparison of every pair; words on a large share of the pages are not
/// looked in, as in the matcher's index.
/// </summary>
internal sealed class RecognisabilityRatingIndex
{
    private const int MinCommonPages = 50;

    /// <summary>Pages, chosen evenly, whose descriptors teach the vocabulary: words need the print's variety, not every page.</summary>
    private const int VocabularyPages = 100;

    private readonly VisualVocabulary _vocabulary;
    private readonly int[] _starts;
    private readonly int[] _pages;
    private readonly ulong[] _signatures;

    public RecognisabilityRatingIndex(IReadOnlyList<BinaryDescriptors> pages)
    {
        var step = Math.Max(1, pages.Count / (double)VocabularyPages);
        _vocabulary = VisualVocabulary.Train([.. Enumerable.Range(0, Math.Min(VocabularyPages, pages.Count)).Select(i => pages[(int)(i * step)])]);
        var words = new (int[] Words, ulong[] Signatures)[pages.Count];
        Parallel.For(0, pages.Count, i => words[i] = WordsOf(_vocabulary, pages[i]));
        Count = pages.Count;

        var postings = new int[_vocabulary.Words];
        var frequency = new int[_vocabulary.Words];
        var lastPage = new int[_vocabulary.Words];
        lastPage.AsSpan().Fill(-1);
        for (var p = 0; p < words.Length; p++)
        {
            foreach (var word in words[p].Words)
            {
                postings[word]++;
                if (lastPage[word] != p)
                    (lastPage[word], frequency[word]) = (p, frequency[word] + 1);
            }
        }

        var commonLimit = Math.Max(MinCommonPages, VisualWordIndex.MaxPageShare * pages.Count);
        _starts = new int[_vocabulary.Words + 1];
        for (var w = 0; w < _vocabulary.Words; w++)
            _starts[w + 1] = _starts[w] + (frequency[w] <= commonLimit ? postings[w] : 0);
        _pages = new int[_starts[^1]];
        _signatures = new ulong[_starts[^1]];
        var fill = _starts[..^1];
        for (var p = 0; p < words.Length; p++)
        {
            for (var i = 0; i < words[p].Words.Length; i++)
            {
                var word = words[p].Words[i];
                if (frequency[word] > commonLimit)
                    continue;
                var at = fill[word]++;
                (_pages[at], _signatures[at]) = (p, words[p].Signatures[i]);
            }
        }
    }

    public int Count { get; }

    /// <summary>
    /// The other pages holding the nearest twins of at least <paramref name="minVotes"/> of
    /// <paramref name="descriptors"/> (page <paramref name="own"/>'s), most first, at most <paramref name="count"/>.
    /// </summary>
    public (int Page, int Votes)[] Sharing(int own, BinaryDescriptors descriptors, int minVotes, int count)
    {
        var votes = new int[Count];
        Span<int> near = stackalloc int[VisualWordIndex.WordsLooked];
        for (var q = 0; q < descriptors.Count; q++)
        {
            var descriptor = descriptors.Row(q);
            var signature = PageWords.Signature(descriptor);
            var found = _vocabulary.NearWords(descriptor, near);
            var best = VisualWordIndex.MaxSignatureDistance + 1;
            var bestPage = -1;
            for (var n = 0; n < found; n++)
            {
                for (var at = _starts[near[n]]; at < _starts[near[n] + 1]; at++)
                {
                    if (_pages[at] == own)
                        continue;
                    var distance = BitOperations.PopCount(signature ^ _signatures[at]);
                    if (distance < best)
                        (best, bestPage) = (distance, _pages[at]);
                }
            }

            if (bestPage >= 0)
                votes[bestPage]++;
        }

        return [.. votes.Select((v, page) => (Page: page, Votes: v)).Where(v => v.Votes >= minVotes).OrderByDescending(v => v.Votes).Take(count)];
    }

    // The word and signature of each descriptor, ascending by word.
    private static (int[] Words, ulong[] Signatures) WordsOf(VisualVocabulary vocabulary, BinaryDescriptors descriptors)
    {
        var words = vocabulary.WordsOf(descriptors);
        var signatures = new ulong[words.Length];
        for (var i = 0; i < words.Length; i++)
            signatures[i] = PageWords.Signature(descriptors.Row(i));
        Array.Sort(words, signatures);
        return (words, signatures);
    }
}
