using System.Numerics;
using System.Runtime.InteropServices;

namespace Tamsi.Vision;

/// <summary>
/// A vocabulary of visual words for ORB descriptors: a tree of binary cluster centres, each
/// level splitting its clusters in <see cref="Branching"/>, found by k-majority clustering (the
/// binary kind of k-means: a centre's bit is the majority bit of its members). A descriptor's
/// word is the leaf it reaches by taking the nearest centre at every level, so quantising costs
/// <c>Branching × Depth</c> distances whatever the number of pages. Read by any thread.
/// </summary>
public sealed class VisualVocabulary
{
    /// <summary>The shape measured best at 1,000 to 10,000 pages (README, "The picture index at scale").</summary>
    public const int DefaultBranching = 32;

    public const int DefaultDepth = 3;

    /// <summary>Descriptors the clustering learns from at most; more change the words little and cost time.</summary>
    public const int MaxTrainingDescriptors = 400_000;

    private const int Iterations = 5;

    private const uint Magic = 0x31565654; // "TVV1"

    /// <summary>The centres level by level, level L holding Branching^L nodes of four words each.</summary>
    private readonly ulong[][] _levels;

    private VisualVocabulary(int branching, ulong[][] levels)
    {
        Branching = branching;
        _levels = levels;
        Words = levels[^1].Length / BinaryDescriptors.Words;
    }

    public int Branching { get; }

    public int Depth => _levels.Length;

    /// <summary>Number of words (leaves).</summary>
    public int Words { get; }

    /// <summary>Learns a vocabulary from a sample of the descriptors of <paramref name="pages"/>; the same input and seed give the same words.</summary>
    public static VisualVocabulary Train(IReadOnlyList<BinaryDescriptors> pages, int branching = DefaultBranching, int depth = DefaultDepth, int seed = 17)
    {
        ArgumentNullException.ThrowIfNull(pages);
        ArgumentOutOfRangeException.ThrowIfLessThan(branching, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        if (Math.Pow(branching, depth) > 1 << 24)
            throw new ArgumentOutOfRangeException(nameof(depth), "at most 16 million words");

        var random = new Random(seed);
        var total = pages.Sum(p => (long)p.Count);
        var keepEvery = Math.Max(1.0, total / (double)MaxTrainingDescriptors);
        var sample = new List<ulong>();
        var next = 0.0;
        var position = 0L;
        foreach (var page in pages)
        {
            for (var i = 0; i < page.Count; i++, position++)
            {
                if (position < next)
                    continue;
                next += keepEvery;
                sample.AddRange(page.Bits.AsSpan(i * BinaryDescriptors.Words, BinaryDescriptors.Words));
            }
        }

        var data = sample.ToArray();
        var levels = new ulong[depth][];
        var nodes = 1;
        for (var level = 0; level < depth; level++)
        {
            nodes *= branching;
            levels[level] = new ulong[nodes * BinaryDescriptors.Words];
        }

        // Level by level: the members of each node are split among its children.
        var members = new List<int[]> { Enumerable.Range(0, data.Length / BinaryDescriptors.Words).ToArray() };
        for (var level = 0; level < depth; level++)
        {
            var children = new int[members.Count * branching][];
            var centres = levels[level];
            var seeds = Enumerable.Range(0, members.Count).Select(_ => random.Next()).ToArray();
            Parallel.For(0, members.Count, node =>
            {
                var split = Cluster(data, members[node], branching, new Random(seeds[node]), centres.AsSpan(node * branching * BinaryDescriptors.Words, branching * BinaryDescriptors.Words));
                for (var c = 0; c < branching; c++)
                    children[node * branching + c] = split[c];
            });
            members = [.. children];
        }

        return new VisualVocabulary(branching, levels);
    }

    /// <summary>The word of one descriptor.</summary>
    public int WordOf(ReadOnlySpan<ulong> descriptor)
    {
        ulong a0 = descriptor[0], a1 = descriptor[1], a2 = descriptor[2], a3 = descriptor[3];
        var node = 0;
        foreach (var centres in _levels)
        {
            var first = node * Branching;
            var best = int.MaxValue;
            var bestChild = first;
            var c = centres.AsSpan(first * BinaryDescriptors.Words, Branching * BinaryDescriptors.Words);
            for (var i = 0; i < Branching; i++)
            {
                var w = i * BinaryDescriptors.Words;
                var d = BitOperations.PopCount(a0 ^ c[w]) + BitOperations.PopCount(a1 ^ c[w + 1])
                    + BitOperations.PopCount(a2 ^ c[w + 2]) + BitOperations.PopCount(a3 ^ c[w + 3]);
                if (d < best)
                    (best, bestChild) = (d, first + i);
            }

            node = bestChild;
        }

        return node;
    }

    /// <summary>
    /// The <paramref name="words"/>.Length words nearest a descriptor, nearest first: the
    /// best nodes of every level are followed, not only the one nearest. A descriptor near the
    /// border of two cells may have its twin on the page in the other, so a query looks in both.
    /// </summary>
    public int NearWords(ReadOnlySpan<ulong> descriptor, Span<int> words)
    {
        var beam = words.Length;
        Span<int> nodes = stackalloc int[beam];
        Span<int> next = stackalloc int[beam];
        Span<int> distances = stackalloc int[beam];
        nodes[0] = 0;
        var count = 1;
        ulong a0 = descriptor[0], a1 = descriptor[1], a2 = descriptor[2], a3 = descriptor[3];
        foreach (var centres in _levels)
        {
            var found = 0;
            for (var n = 0; n < count; n++)
            {
                var first = nodes[n] * Branching;
                var c = centres.AsSpan(first * BinaryDescriptors.Words, Branching * BinaryDescriptors.Words);
                for (var i = 0; i < Branching; i++)
                {
                    var w = i * BinaryDescriptors.Words;
                    var d = BitOperations.PopCount(a0 ^ c[w]) + BitOperations.PopCount(a1 ^ c[w + 1])
                        + BitOperations.PopCount(a2 ^ c[w + 2]) + BitOperations.PopCount(a3 ^ c[w + 3]);
                    if (found == beam && d >= distances[beam - 1])
                        continue;
                    // Insertion into the few best so far.
                    var at = found < beam ? found++ : beam - 1;
                    while (at > 0 && distances[at - 1] > d)
                    {
                        distances[at] = distances[at - 1];
                        next[at] = next[at - 1];
                        at--;
                    }

                    distances[at] = d;
                    next[at] = first + i;
                }
            }

            next[..found].CopyTo(nodes);
            count = found;
        }

        nodes[..count].CopyTo(words);
        return count;
    }

    /// <summary>The words of all <paramref name="descriptors"/>, in their order.</summary>
    public int[] WordsOf(BinaryDescriptors descriptors)
    {
        ArgumentNullException.ThrowIfNull(descriptors);
        var words = new int[descriptors.Count];
        for (var i = 0; i < words.Length; i++)
            words[i] = WordOf(descriptors.Bits.AsSpan(i * BinaryDescriptors.Words, BinaryDescriptors.Words));
        return words;
    }

    public void Write(Stream stream)
    {
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(Branching);
        writer.Write(Depth);
        foreach (var level in _levels)
            writer.Write(MemoryMarshal.AsBytes(level.AsSpan()));
    }

    /// <exception cref="InvalidDataException">The stream holds no vocabulary, or a damaged one.</exception>
    public static VisualVocabulary Read(Stream stream)
    {
        try
        {
            using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
            if (reader.ReadUInt32() != Magic)
                throw new InvalidDataException("not a visual vocabulary");
            var branching = reader.ReadInt32();
            var depth = reader.ReadInt32();
            if (branching < 2 || depth < 1 || Math.Pow(branching, depth) > 1 << 24)
                throw new InvalidDataException($"a vocabulary of {branching}^{depth} words");
            var levels = new ulong[depth][];
            var nodes = 1;
            for (var level = 0; level < depth; level++)
            {
                nodes *= branching;
                levels[level] = new ulong[nodes * BinaryDescriptors.Words];
                reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(levels[level].AsSpan()));
            }

            return new VisualVocabulary(branching, levels);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the vocabulary is cut short", e);
        }
    }

    /// <summary>
    /// k-majority clustering of <paramref name="members"/> into <paramref name="k"/> clusters; writes
    /// the centres and returns each cluster's members. A cluster left empty keeps a member of
    /// the node as its centre, so every word stays reachable and lookups stay defined.
    /// </summary>
    private static int[][] Cluster(ulong[] data, int[] members, int k, Random random, Span<ulong> centres)
    {
        const int words = BinaryDescriptors.Words;
        if (members.Length == 0)
        {
            centres.Clear();
            return [.. Enumerable.Range(0, k).Select(_ => Array.Empty<int>())];
        }

        for (var c = 0; c < k; c++)
            data.AsSpan(members[random.Next(members.Length)] * words, words).CopyTo(centres[(c * words)..]);

        var assigned = new int[members.Length];
        var counts = new int[k * 256];
        var sizes = new int[k];
        for (var iteration = 0; iteration < Iterations; iteration++)
        {
            for (var m = 0; m < members.Length; m++)
                assigned[m] = Nearest(data.AsSpan(members[m] * words, words), centres, k);
            if (iteration == Iterations - 1)
                break;

            counts.AsSpan().Clear();
            sizes.AsSpan().Clear();
            for (var m = 0; m < members.Length; m++)
            {
                var c = assigned[m];
                sizes[c]++;
                var d = data.AsSpan(members[m] * words, words);
                for (var bit = 0; bit < 256; bit++)
                    counts[c * 256 + bit] += (int)((d[bit >> 6] >> (bit & 63)) & 1);
            }

            for (var c = 0; c < k; c++)
            {
                if (sizes[c] == 0)
                    continue;
                var centre = centres.Slice(c * words, words);
                centre.Clear();
                for (var bit = 0; bit < 256; bit++)
                {
                    if (2 * counts[c * 256 + bit] > sizes[c])
                        centre[bit >> 6] |= 1UL << (bit & 63);
                }
            }
        }

        var split = new List<int>[k];
        for (var c = 0; c < k; c++)
            split[c] = [];
        for (var m = 0; m < members.Length; m++)
            split[assigned[m]].Add(members[m]);
        return [.. split.Select(s => s.ToArray())];
    }

    private static int Nearest(ReadOnlySpan<ulong> d, ReadOnlySpan<ulong> centres, int k)
    {
        var best = int.MaxValue;
        var nearest = 0;
        for (var c = 0; c < k; c++)
        {
            var w = c * BinaryDescriptors.Words;
            var distance = BitOperations.PopCount(d[0] ^ centres[w]) + BitOperations.PopCount(d[1] ^ centres[w + 1])
                + BitOperations.PopCount(d[2] ^ centres[w + 2]) + BitOperations.PopCount(d[3] ^ centres[w + 3]);
            if (distance < best)
                (best, nearest) = (distance, c);
        }

        return nearest;
    }
}
