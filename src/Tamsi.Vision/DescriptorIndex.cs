using System.Numerics;

namespace Tamsi.Vision;

/// <summary>
/// A locality-sensitive hash index over the descriptors of many pages, for choosing the few
/// pages worth matching in full. Each of its tables keys a descriptor by a fixed random choice
/// of its bits; near descriptors share a key in some table, so a query only measures the
/// descriptors in its buckets instead of every page's. Built once, then read by any thread.
/// </summary>
public sealed class DescriptorIndex
{
    public const int Tables = 8;

    public const int KeyBits = 16;

    /// <summary>A bucket this full holds a pattern too common to tell pages apart (plain print, a shared font); it is skipped.</summary>
    public const int MaxBucket = 512;

    /// <summary>Hamming distance within which a bucket neighbour votes for its page.</summary>
    public const int VoteDistance = 48;

    private readonly int[][] _keyBits;
    private readonly int[][] _bucketStarts;
    private readonly int[][] _entries;
    private readonly ulong[] _bits;
    private readonly int[] _pageOf;
    private readonly int _pages;

    public DescriptorIndex(IReadOnlyList<BinaryDescriptors> pages, int seed = 17)
    {
        ArgumentNullException.ThrowIfNull(pages);
        _pages = pages.Count;
        var total = pages.Sum(p => p.Count);
        _bits = new ulong[total * BinaryDescriptors.Words];
        _pageOf = new int[total];
        var next = 0;
        for (var page = 0; page < pages.Count; page++)
        {
            var descriptors = pages[page];
            descriptors.Bits.AsSpan(0, descriptors.Count * BinaryDescriptors.Words).CopyTo(_bits.AsSpan(next * BinaryDescriptors.Words));
            _pageOf.AsSpan(next, descriptors.Count).Fill(page);
            next += descriptors.Count;
        }

        var random = new Random(seed);
        _keyBits = new int[Tables][];
        _bucketStarts = new int[Tables][];
        _entries = new int[Tables][];
        var keys = new int[total];
        for (var table = 0; table < Tables; table++)
        {
            _keyBits[table] = [.. Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits)];
            // Counting sort of the descriptors by key: bucket k holds entries[starts[k]..starts[k + 1]].
            var starts = new int[(1 << KeyBits) + 1];
            for (var i = 0; i < total; i++)
            {
                keys[i] = Key(_bits.AsSpan(i * BinaryDescriptors.Words, BinaryDescriptors.Words), _keyBits[table]);
                starts[keys[i] + 1]++;
            }

            for (var k = 0; k < 1 << KeyBits; k++)
                starts[k + 1] += starts[k];
            var fill = starts.ToArray();
            var entries = new int[total];
            for (var i = 0; i < total; i++)
                entries[fill[keys[i]]++] = i;
            _bucketStarts[table] = starts;
            _entries[table] = entries;
        }
    }

    /// <summary>The pages most of the query's descriptors vote for, most votes first, at most <paramref name="count"/>.</summary>
    public int[] Candidates(BinaryDescriptors query, int count)
    {
        ArgumentNullException.ThrowIfNull(query);
        var votes = new int[_pages];
        for (var q = 0; q < query.Count; q++)
        {
            var descriptor = query.Bits.AsSpan(q * BinaryDescriptors.Words, BinaryDescriptors.Words);
            var best = VoteDistance + 1;
            var bestPage = -1;
            for (var table = 0; table < Tables; table++)
            {
                var key = Key(descriptor, _keyBits[table]);
                var starts = _bucketStarts[table];
                var entries = _entries[table];
                if (starts[key + 1] - starts[key] > MaxBucket)
                    continue;
                for (var e = starts[key]; e < starts[key + 1]; e++)
                {
                    var entry = entries[e];
                    var other = _bits.AsSpan(entry * BinaryDescriptors.Words, BinaryDescriptors.Words);
                    var distance = BitOperations.PopCount(descriptor[0] ^ other[0]) + BitOperations.PopCount(descriptor[1] ^ other[1])
                        + BitOperations.PopCount(descriptor[2] ^ other[2]) + BitOperations.PopCount(descriptor[3] ^ other[3]);
                    if (distance < best)
                        (best, bestPage) = (distance, _pageOf[entry]);
                }
            }

            if (bestPage >= 0)
                votes[bestPage]++;
        }

        return [.. Enumerable.Range(0, _pages).Where(p => votes[p] > 0).OrderByDescending(p => votes[p]).Take(count)];
    }

    private static int Key(ReadOnlySpan<ulong> descriptor, int[] bits)
    {
        var key = 0;
        for (var i = 0; i < bits.Length; i++)
        {
            var bit = bits[i];
            key = (key << 1) | (int)((descriptor[bit >> 6] >> (bit & 63)) & 1);
        }

        return key;
    }
}
