using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Tamsi.Vision;

/// <summary>
/// ORB descriptors (256 bits each) packed as four 64-bit words, with a brute-force search for
/// each query descriptor's two nearest in Hamming distance. A popcount loop over packed words is
/// several times faster than OpenCV's general k-nearest matcher for these sizes.
/// </summary>
public sealed class BinaryDescriptors
{
    public const int Words = 4;

    private BinaryDescriptors(ulong[] bits, int count)
    {
        Bits = bits;
        Count = count;
    }

    public static BinaryDescriptors Empty { get; } = new([], 0);

    public int Count { get; }

    internal ulong[] Bits { get; }

    /// <summary>Packs an OpenCV descriptor matrix (one 32-byte row per descriptor).</summary>
    public static BinaryDescriptors FromMat(Mat descriptors)
    {
        if (descriptors.Empty())
            return Empty;
        if (descriptors.Cols != 32 || descriptors.Type() != MatType.CV_8UC1)
            throw new ArgumentException($"expected 32-byte binary descriptors, got {descriptors.Cols} columns of {descriptors.Type()}", nameof(descriptors));
        descriptors.GetArray(out byte[] bytes);
        return new BinaryDescriptors(MemoryMarshal.Cast<byte, ulong>(bytes).ToArray(), descriptors.Rows);
    }

    /// <summary>Descriptors from their packed words, four per descriptor.</summary>
    public static BinaryDescriptors FromBits(ulong[] bits)
    {
        ArgumentNullException.ThrowIfNull(bits);
        if (bits.Length % Words != 0)
            throw new ArgumentException($"packed descriptors take {Words} words each, got {bits.Length} words", nameof(bits));
        return bits.Length == 0 ? Empty : new BinaryDescriptors(bits, bits.Length / Words);
    }

    /// <summary>All descriptors of <paramref name="parts"/>, one after another.</summary>
    public static BinaryDescriptors Concat(IEnumerable<BinaryDescriptors> parts)
    {
        var all = parts.ToArray();
        var bits = new ulong[all.Sum(p => p.Count) * Words];
        var next = 0;
        foreach (var part in all)
        {
            part.Bits.AsSpan(0, part.Count * Words).CopyTo(bits.AsSpan(next));
            next += part.Count * Words;
        }

        return new BinaryDescriptors(bits, bits.Length / Words);
    }

    /// <summary>The four words of descriptor <paramref name="index"/>.</summary>
    public ReadOnlySpan<ulong> Row(int index) => Bits.AsSpan(index * Words, Words);

    /// <summary>The descriptors at <paramref name="rows"/>, in that order.</summary>
    public BinaryDescriptors Select(int[] rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var bits = new ulong[rows.Length * Words];
        for (var i = 0; i < rows.Length; i++)
            Row(rows[i]).CopyTo(bits.AsSpan(i * Words, Words));
        return new BinaryDescriptors(bits, rows.Length);
    }

    public int Distance(int index, BinaryDescriptors other, int otherIndex)
    {
        var a = Bits.AsSpan(index * Words, Words);
        var b = other.Bits.AsSpan(otherIndex * Words, Words);
        return BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
            + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);
    }

    /// <summary>For every descriptor here, the nearest of <paramref name="reference"/> and the distances of the nearest and the second nearest.</summary>
    public unsafe void NearestTwo(BinaryDescriptors reference, Span<int> nearest, Span<int> bestDistance, Span<int> secondDistance)
    {
        if (nearest.Length < Count || bestDistance.Length < Count || secondDistance.Length < Count)
            throw new ArgumentException("the result spans are shorter than the descriptors");
        var count = reference.Count;
        fixed (ulong* queries = Bits, references = reference.Bits)
        {
            for (var q = 0; q < Count; q++)
            {
                var a = queries + q * Words;
                ulong a0 = a[0], a1 = a[1], a2 = a[2], a3 = a[3];
                int best = int.MaxValue, second = int.MaxValue, bestIndex = -1;
                var r = references;
                for (var i = 0; i < count; i++, r += Words)
                {
                    var d = BitOperations.PopCount(a0 ^ r[0]) + BitOperations.PopCount(a1 ^ r[1])
                        + BitOperations.PopCount(a2 ^ r[2]) + BitOperations.PopCount(a3 ^ r[3]);
                    if (d >= second)
                        continue;
                    if (d < best)
                    {
                        second = best;
                        best = d;
                        bestIndex = i;
                    }
                    else
                    {
                        second = d;
                    }
                }

                nearest[q] = bestIndex;
                bestDistance[q] = best;
                secondDistance[q] = second;
            }
        }
    }
}
