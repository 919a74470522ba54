using System.Buffers;

namespace Tamsi.Vision;

/// <summary>
/// An inverted file over the visual words of many pages, for choosing the few pages worth
/// matching in full. Each word lists the pages it occurs on with a tf-idf weight (the word's
/// share of the page, times how rare the word is among pages, the page's vector of unit
/// length); a query's pages are scored by the cosine of its word vector with theirs. A word on
/// most pages says nothing about which page is in view and is left out of scoring, which also
/// bounds the cost of a query; rare words, the telling ones, are never skipped however large
/// the index grows. Built once, then read by any thread.
/// </summary>
public sealed class VisualWordIndex
{
    /// <summary>Words on more than this share of the pages (and at least <see cref="MinCommonPages"/>) are too common to score.</summary>
    public const double MaxPageShare = 0.2;

    private const int MinCommonPages = 50;

    private readonly int[] _starts;
    private readonly int[] _pages;
    private readonly float[] _weights;
    private readonly float[] _idf;

    public VisualWordIndex(VisualVocabulary vocabulary, IReadOnlyList<PageWords> pages)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        ArgumentNullException.ThrowIfNull(pages);
        Vocabulary = vocabulary;
        Count = pages.Count;
        var words = vocabulary.Words;
        var frequency = new int[words];
        foreach (var page in pages)
        {
            foreach (var word in page.Words)
                frequency[word]++;
        }

        _idf = new float[words];
        var commonLimit = Math.Max(MinCommonPages, MaxPageShare * pages.Count);
        for (var w = 0; w < words; w++)
            _idf[w] = frequency[w] == 0 || frequency[w] > commonLimit ? 0 : MathF.Log(pages.Count / (float)frequency[w]);

        // Postings by word (a counting sort): word w lists pages[starts[w]..starts[w + 1]].
        _starts = new int[words + 1];
        for (var w = 0; w < words; w++)
            _starts[w + 1] = _starts[w] + (_idf[w] > 0 ? frequency[w] : 0);
        _pages = new int[_starts[words]];
        _weights = new float[_starts[words]];
        var fill = _starts[..words];
        for (var p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            var total = 0f;
            var norm = 0.0;
            foreach (var count in page.Counts)
                total += count;
            for (var i = 0; i < page.Words.Length; i++)
            {
                var weight = page.Counts[i] / total * _idf[page.Words[i]];
                norm += weight * weight;
            }

            var scale = norm > 0 ? (float)(1 / Math.Sqrt(norm)) : 0;
            for (var i = 0; i < page.Words.Length; i++)
            {
                var word = page.Words[i];
                if (_idf[word] <= 0)
                    continue;
                var at = fill[word]++;
                _pages[at] = p;
                _weights[at] = page.Counts[i] / total * _idf[word] * scale;
            }
        }
    }

    public VisualVocabulary Vocabulary { get; }

    /// <summary>Pages indexed.</summary>
    public int Count { get; }

    /// <summary>Bytes the index holds, for the service's figures.</summary>
    public long SizeInBytes => (_starts.LongLength + _pages.LongLength + _weights.LongLength + _idf.LongLength) * 4;

    /// <summary>Learns a vocabulary from the pages' own descriptors and indexes them: for a matcher that holds its pages.</summary>
    public static VisualWordIndex Build(IReadOnlyList<BinaryDescriptors> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var vocabulary = VisualVocabulary.Train(pages);
        var words = new PageWords[pages.Count];
        Parallel.For(0, pages.Count, i => words[i] = PageWords.Of(vocabulary, pages[i]));
        return new VisualWordIndex(vocabulary, words);
    }

    /// <summary>The pages whose words best match the query's, best first, at most <paramref name="count"/>, none without a shared telling word.</summary>
    public int[] Candidates(BinaryDescriptors query, int count)
    {
        ArgumentNullException.ThrowIfNull(query);
        var words = PageWords.Of(Vocabulary, query);
        var scores = ArrayPool<float>.Shared.Rent(Count);
        try
        {
            scores.AsSpan(0, Count).Clear();
            for (var i = 0; i < words.Words.Length; i++)
            {
                var word = words.Words[i];
                var weight = words.Counts[i] * _idf[word];
                if (weight <= 0)
                    continue;
                for (var at = _starts[word]; at < _starts[word + 1]; at++)
                    scores[_pages[at]] += weight * _weights[at];
            }

            return Best(scores.AsSpan(0, Count), count);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(scores);
        }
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
