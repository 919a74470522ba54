using OpenCvSharp;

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

    /// <summary>Pages, most voted first, whose votes are checked for agreeing on one view of the page.</summary>
    public const int CheckedCandidates = 96;

    /// <summary>How far, in picture pixels, a vote may lie from where the view fitted to the page's votes puts it.</summary>
    public const double AgreementPixels = 8;

    /// <summary>Most twins equally near one query descriptor that share its vote; with more it votes for none.</summary>
    private const int MaxTwins = 8;

    /// <summary>Cells of the coarse vote on where the page lies: turn in degrees, scale in octaves, corner in page heights.</summary>
    private const float TurnCell = 30;

    private const int Turns = 12;

    private const float ScaleCell = 0.5f;

    private const float TranslationCell = 0.5f;

    /// <summary>Postings below which a vote is not worth sharing out over threads.</summary>
    private const int MinPostingsPerVotePart = 4_000_000;

    /// <summary>Most parts a vote is shared out in: a query should not take the whole machine from the others.</summary>
    private const int MaxVoteParts = 4;

    /// <summary>Fewest votes a page needs for a view to be fitted to them.</summary>
    private const int MinAgreeing = 6;

    private readonly int[] _starts;
    private readonly int[] _pages;
    private readonly ulong[] _signatures;
    private readonly uint[] _places;
    private readonly KeypointShape[] _shapes;
    private readonly float[] _aspects;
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
        _places = new uint[_starts[words]];
        _shapes = new KeypointShape[_starts[words]];
        _aspects = [.. pages.Select(p => p.Aspect)];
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
                _places[at] = page.Places[i];
                _shapes[at] = page.Shapes[i];
            }
        }
    }

    public VisualVocabulary Vocabulary { get; }

    /// <summary>Pages indexed.</summary>
    public int Count { get; }

    /// <summary>Bytes the index holds, for the service's figures.</summary>
    public long SizeInBytes => (_starts.LongLength + _pages.LongLength + _places.LongLength + _idf.LongLength + _aspects.LongLength) * 4 + _signatures.LongLength * 8 + _shapes.LongLength * 2;

    /// <summary>Learns a vocabulary from the pages' own descriptors and indexes them: for a matcher that holds its pages.</summary>
    public static VisualWordIndex Build(IReadOnlyList<PageFeatures> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var vocabulary = VisualVocabulary.Train([.. pages.Select(p => p.Packed)]);
        var words = new PageWords[pages.Count];
        Parallel.For(0, pages.Count, i => words[i] = PageWords.Of(vocabulary, pages[i]));
        return new VisualWordIndex(vocabulary, words);
    }

    /// <summary>The pages most query descriptors find their twin on, best first, at most <paramref name="count"/>.</summary>
    public int[] Candidates(BinaryDescriptors query, int count)
    {
        ArgumentNullException.ThrowIfNull(query);
        return Best(Vote(query, out _), count);
    }

    /// <summary>
    /// The pages most likely in view, best first, at most <paramref name="count"/>: each query
    /// descriptor's twins (<paramref name="keypoints"/> says where the query's lie and how they
    /// turn and scale) are checked for agreeing on one view. A twin, by the turn and scale of its
    /// keypoint against the query's, says where the page would lie in the picture; a page's twins
    /// that say the same count (a coarse Hough vote), and the pages they favour most are then
    /// fitted with one homography each and ranked by how many twins it explains. Pages of one
    /// font and layout share most twins, each at random places; on the page in view they lie
    /// where the view puts them.
    /// </summary>
    public int[] Candidates(BinaryDescriptors query, IReadOnlyList<KeyPoint> keypoints, int count)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(keypoints);
        if (keypoints.Count != query.Count)
            throw new ArgumentException("one keypoint per descriptor", nameof(keypoints));
        var votes = Vote(query, out var twins);
        var agreeing = AgreeingVotes(twins, keypoints);
        // The pages the Hough vote favours, those most voted for breaking its ties.
        var chosen = Best(agreeing, Math.Max(count, CheckedCandidates), votes);
        if (chosen.Length == 0)
            return Best(votes, count);

        var slot = new Dictionary<int, int>(chosen.Length);
        for (var i = 0; i < chosen.Length; i++)
            slot[chosen[i]] = i;
        var seen = new List<Point2f>[chosen.Length];
        var placed = new List<Point2f>[chosen.Length];
        foreach (var twin in twins)
        {
            if (!slot.TryGetValue(_pages[twin.Posting], out var s))
                continue;
            (seen[s] ??= []).Add(keypoints[twin.Query].Pt);
            var (across, down) = PageWords.Unplace(_places[twin.Posting]);
            (placed[s] ??= []).Add(new Point2f(across, down));
        }

        var fitted = new int[chosen.Length];
        Parallel.For(0, chosen.Length, new ParallelOptions { MaxDegreeOfParallelism = MaxVoteParts }, i =>
            fitted[i] = seen[i] is { Count: >= MinAgreeing } ? Agreeing(placed[i], seen[i]) : 0);
        return [.. Enumerable.Range(0, chosen.Length).OrderByDescending(i => fitted[i]).ThenByDescending(i => agreeing[chosen[i]]).Take(count).Select(i => chosen[i])];
    }

    /// <summary>
    /// Each page's largest count of twins that agree on where the page lies in the picture: its
    /// turn (30° cells), scale (half octaves) and the place of its corner (half page heights).
    /// Turn and scale are each counted in the two nearest cells, so a view near a border is not split.
    /// </summary>
    private float[] AgreeingVotes(List<Twin> twins, IReadOnlyList<KeyPoint> keypoints)
    {
        var cells = new Dictionary<long, float>(twins.Count * 4);
        foreach (var (q, at, weight) in twins)
        {
            var keypoint = keypoints[q];
            var shape = _shapes[at];
            var (across, down) = PageWords.Unplace(_places[at]);
            var page = _pages[at];
            var x = across * _aspects[page] * PageFeatures.ReferenceHeight;
            var y = down * PageFeatures.ReferenceHeight;
            var scale = keypoint.Size / shape.Diameter;
            var turn = keypoint.Angle - shape.Degrees;
            var (sin, cos) = MathF.SinCos(turn * MathF.PI / 180);
            // Where the page's top left corner lands, in half page heights as the picture shows the page.
            var unit = scale * PageFeatures.ReferenceHeight * TranslationCell;
            var cornerX = (int)MathF.Floor((keypoint.Pt.X - scale * (cos * x - sin * y)) / unit);
            var cornerY = (int)MathF.Floor((keypoint.Pt.Y - scale * (sin * x + cos * y)) / unit);
            var turnCell = (turn / TurnCell % Turns + Turns) % Turns;
            var scaleCell = MathF.Log2(scale) / ScaleCell;
            var turn0 = (int)MathF.Floor(turnCell);
            var turn1 = turnCell - turn0 < 0.5f ? turn0 - 1 : turn0 + 1;
            var scale0 = (int)MathF.Floor(scaleCell);
            var scale1 = scaleCell - scale0 < 0.5f ? scale0 - 1 : scale0 + 1;
            foreach (var t in (ReadOnlySpan<int>)[turn0, turn1])
            {
                foreach (var z in (ReadOnlySpan<int>)[scale0, scale1])
                {
                    var key = ((long)page << 32) | ((long)(((t % Turns) + Turns) % Turns) << 26) | ((long)(z & 0x3F) << 20) | ((long)(cornerX & 0x3FF) << 10) | (uint)(cornerY & 0x3FF);
                    cells[key] = cells.GetValueOrDefault(key) + weight;
                }
            }
        }

        var agreeing = new float[Count];
        foreach (var (key, weight) in cells)
        {
            var page = (int)(key >> 32);
            agreeing[page] = Math.Max(agreeing[page], weight);
        }

        return agreeing;
    }

    /// <summary>Votes of the pages whose points one homography carries to where the picture shows them.</summary>
    private static int Agreeing(List<Point2f> page, List<Point2f> picture)
    {
        using var mask = new Mat();
        using var fitted = Cv2.FindHomography(InputArray.Create(page), InputArray.Create(picture), HomographyMethods.Ransac, AgreementPixels, mask, 200, 0.99);
        return fitted.Empty() ? 0 : Cv2.CountNonZero(mask);
    }

    /// <summary>
    /// Each page's votes, and each query descriptor's twins. Twins equally near share the
    /// descriptor's vote: a glyph printed alike on several pages of one font says no more for the
    /// first of them than for the others, and on many it says nothing. A large index is voted on
    /// in parts side by side: the scan grows with the pages.
    /// </summary>
    private float[] Vote(BinaryDescriptors query, out List<Twin> twins)
    {
        var parts = _pages.Length < MinPostingsPerVotePart ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 1, MaxVoteParts);
        var partVotes = new float[parts][];
        var partTwins = new List<Twin>[parts];
        var size = (query.Count + parts - 1) / parts;
        Parallel.For(0, parts, part =>
        {
            partVotes[part] = new float[Count];
            partTwins[part] = new List<Twin>(size * 2);
            VotePart(query, part * size, Math.Min(query.Count, (part + 1) * size), partVotes[part], partTwins[part]);
        });

        var votes = partVotes[0];
        for (var part = 1; part < parts; part++)
        {
            for (var p = 0; p < votes.Length; p++)
                votes[p] += partVotes[part][p];
        }

        twins = partTwins[0];
        for (var part = 1; part < parts; part++)
            twins.AddRange(partTwins[part]);
        return votes;
    }

    private void VotePart(BinaryDescriptors query, int from, int to, float[] votes, List<Twin> twins)
    {
        Span<int> near = stackalloc int[WordsLooked];
        Span<int> tied = stackalloc int[MaxTwins];
        for (var q = from; q < to; q++)
        {
            var descriptor = query.Row(q);
            var signature = PageWords.Signature(descriptor);
            var found = Vocabulary.NearWords(descriptor, near);
            var best = MaxSignatureDistance + 1;
            var ties = 0;
            var weight = 0f;
            for (var n = 0; n < found; n++)
            {
                var word = near[n];
                for (var at = _starts[word]; at < _starts[word + 1]; at++)
                {
                    var distance = System.Numerics.BitOperations.PopCount(signature ^ _signatures[at]);
                    if (distance < best)
                    {
                        (best, ties, weight) = (distance, 1, _idf[word]);
                        tied[0] = at;
                    }
                    else if (distance == best && ++ties <= MaxTwins)
                    {
                        tied[ties - 1] = at;
                    }
                }
            }

            // A descriptor with twins on more pages than that is common print: it tells no page.
            if (ties == 0 || ties > MaxTwins)
                continue;
            for (var t = 0; t < ties; t++)
            {
                votes[_pages[tied[t]]] += weight / ties;
                twins.Add(new Twin(q, tied[t], weight / ties));
            }
        }
    }

    private static int[] Best(ReadOnlySpan<float> scores, int count) => Best(scores, count, default);

    /// <summary>The pages of highest score, best first, at most <paramref name="count"/>; <paramref name="tieBreak"/>, when given, orders equal scores.</summary>
    private static int[] Best(ReadOnlySpan<float> scores, int count, ReadOnlySpan<float> tieBreak)
    {
        // A small sorted list of the best so far: count is a handful, the pages many.
        var best = new List<(float Score, float Tie, int Page)>(count + 1);
        for (var p = 0; p < scores.Length; p++)
        {
            var score = scores[p];
            var tie = tieBreak.IsEmpty ? 0 : tieBreak[p];
            if (score <= 0 || (best.Count == count && (score, tie).CompareTo((best[^1].Score, best[^1].Tie)) <= 0))
                continue;
            var at = best.Count;
            while (at > 0 && (best[at - 1].Score, best[at - 1].Tie).CompareTo((score, tie)) < 0)
                at--;
            best.Insert(at, (score, tie, p));
            if (best.Count > count)
                best.RemoveAt(count);
        }

        return [.. best.Select(b => b.Page)];
    }

    /// <summary>A query descriptor's twin: the posting, and the share of the descriptor's vote it carries.</summary>
    private readonly record struct Twin(int Query, int Posting, float Weight);
}
