namespace Tamsi.Vision;

/// <summary>
/// An inverted file over the visual words of many pages, for choosing the few pages worth
/// matching in full. Each word lists the descriptors of every page that fall in it, as page
/// and signature. A query descriptor looks in its <see cref="WordsLooked"/> nearest words for
/// the posting whose signature is nearest its own and votes for that page, weighted by how
/// rare the word is among pages; the pages with most votes are the candidates. Nearest-twin
/// votes tell apart pages that share their words (the same font, the same layout), where a
/// bag of words cannot. A word on a large share of the pages is not looked in: it tells
/// little and costs most; rare words, the telling ones, are never skipped however large the
/// index grows. Built once, then read by any thread.
/// </summary>
public sealed class VisualWordIndex
{
    /// <summary>Words on more than this share of the pages (and at least <see cref="MinCommonPages"/>) are not looked in.</summary>
    public const double MaxPageShare = 0.2;

    /// <summary>Nearest words a query descriptor looks in: its twin on the page may lie across a cell border.</summary>
    public const int WordsLooked = 4;

    /// <summary>Most signature bits (of <see cref="PageWords.SignatureBits"/>) a twin may differ in.</summary>
    public const int MaxSignatureDistance = 16;

    private const int MinCommonPages = 50;

    private readonly int[] _starts;
    private readonly int[] _pages;
    private readonly ulong[] _signatures;
    private readonly float[] _idf;

    public VisualWordIndex(VisualVocabulary vocabulary, IReadOnlyList<PageWords> pages)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        ArgumentNullException.ThrowIfNull(pages);
        Vocabulary = vocabulary;
        Count = pages.Count;
        var words = vocabulary.Words;
        var frequency = new int[words];
        var postings = new int[words];
        var lastPage = new int[words];
        lastPage.AsSpan().Fill(-1);
        for (var p = 0; p < pages.Count; p++)
        {
            foreach (var word in pages[p].Words)
            {
                postings[word]++;
                if (lastPage[word] != p)
                {
                    lastPage[word] = p;
                    frequency[word]++;
                }
            }
        }

        _idf = new float[words];
        var commonLimit = Math.Max(MinCommonPages, MaxPageShare * pages.Count);
        for (var w = 0; w < words; w++)
            _idf[w] = frequency[w] == 0 || frequency[w] > commonLimit ? 0 : MathF.Log(1 + pages.Count / (float)frequency[w]);

        // Postings by word (a counting sort): word w holds entries starts[w]..starts[w + 1].
        _starts = new int[words + 1];
        for (var w = 0; w < words; w++)
            _starts[w + 1] = _starts[w] + (_idf[w] > 0 ? postings[w] : 0);
        _pages = new int[_starts[words]];
        _signatures = new ulong[_starts[words]];
        var fill = _starts[..words];
        for (var p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            for (var i = 0; i < page.Count; i++)
            {
                var word = page.Words[i];
                if (_idf[word] <= 0)
                    continue;
                var at = fill[word]++;
                _pages[at] = p;
                _signatures[at] = page.Signatures[i];
            }
        }
    }

    public VisualVocabulary Vocabulary { get; }

    /// <summary>Pages indexed.</summary>
    public int Count { get; }

    /// <summary>Bytes the index holds, for the service's figures.</summary>
    public long SizeInBytes => (_starts.LongLength + _pages.LongLength + _idf.LongLength) * 4 + _signatures.LongLength * 8;

    /// <summary>Learns a vocabulary from the pages' own descriptors and indexes them: for a matcher that holds its pages.</summary>
    public static VisualWordIndex Build(IReadOnlyList<BinaryDescriptors> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var vocabulary = VisualVocabulary.Train(pages);
        var words = new PageWords[pages.Count];
        Parallel.For(0, pages.Count, i => words[i] = PageWords.Of(vocabulary, pages[i]));
        return new VisualWordIndex(vocabulary, words);
    }

    /// <summary>The pages most query descriptors find their twin on, best first, at most <paramref name="count"/>.</summary>
    public int[] Candidates(BinaryDescriptors query, int count)
    {
        ArgumentNullException.ThrowIfNull(query);
        var votes = new float[Count];
        Span<int> near = stackalloc int[WordsLooked];
        for (var q = 0; q < query.Count; q++)
        {
            var descriptor = query.Row(q);
            var signature = PageWords.Signature(descriptor);
            var found = Vocabulary.NearWords(descriptor, near);
            var best = MaxSignatureDistance + 1;
            var bestPage = -1;
            var weight = 0f;
            for (var n = 0; n < found; n++)
            {
                var word = near[n];
                for (var at = _starts[word]; at < _starts[word + 1]; at++)
                {
                    var distance = System.Numerics.BitOperations.PopCount(signature ^ _signatures[at]);
                    if (distance < best)
                        (best, bestPage, weight) = (distance, _pages[at], _idf[word]);
                }
            }

            if (bestPage >= 0)
                votes[bestPage] += weight;
        }

        return Best(votes, count);
    }

    private static int[] Best(ReadOnlySpan<float> scores, int count)
    {
        // A small sorted list of the best so far: count is a handful, the pages many.
        var best = new List<(float Score, int Page)>(count + 1);
        for (var p = 0; p < scores.Length; p++)
        {
            var score = scores[p];
            if (score <= 0 || (best.Count == count && score <= best[^1].Score))
                continue;
            var at = best.Count;
            while (at > 0 && best[at - 1].Score < score)
                at--;
            best.Insert(at, (score, p));
            if (best.Count > count)
                best.RemoveAt(count);
        }

        return [.. best.Select(b => b.Page)];
    }
}
