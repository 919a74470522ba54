using System.Runtime.InteropServices;

namespace Tamsi.Vision;

/// <summary>
/// A page's descriptors as an inverted file keeps them: each descriptor's visual word and a
/// 64-bit signature of it (a fixed choice of its bits), ordered by word. The word says where
/// to look; the signature tells a descriptor's true twin from the many others in its word, so
/// pages that share a font and a layout are still told apart. 12 bytes a descriptor instead of
/// the 40 of its keypoint and descriptor.
/// </summary>
public sealed class PageWords
{
    /// <summary>Bits of a descriptor kept in its signature.</summary>
    public const int SignatureBits = 64;

    /// <summary>The descriptor bits the signature keeps, chosen once: build and query must agree.</summary>
    private static readonly int[] s_signatureBits = ChooseSignatureBits();

    public PageWords(int[] words, ulong[] signatures)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(signatures);
        if (words.Length != signatures.Length)
            throw new ArgumentException("one signature per word", nameof(signatures));
        Words = words;
        Signatures = signatures;
    }

    public static PageWords Empty { get; } = new([], []);

    /// <summary>The word of each descriptor, ascending.</summary>
    public int[] Words { get; }

    /// <summary>The signature of each descriptor, in the order of <see cref="Words"/>.</summary>
    public ulong[] Signatures { get; }

    public int Count => Words.Length;

    /// <summary>The words and signatures of <paramref name="descriptors"/> in <paramref name="vocabulary"/>.</summary>
    public static PageWords Of(VisualVocabulary vocabulary, BinaryDescriptors descriptors)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        ArgumentNullException.ThrowIfNull(descriptors);
        var words = vocabulary.WordsOf(descriptors);
        var signatures = new ulong[words.Length];
        for (var i = 0; i < words.Length; i++)
            signatures[i] = Signature(descriptors.Row(i));
        Array.Sort(words, signatures);
        return new PageWords(words, signatures);
    }

    public static ulong Signature(ReadOnlySpan<ulong> descriptor)
    {
        var signature = 0UL;
        for (var k = 0; k < SignatureBits; k++)
        {
            var bit = s_signatureBits[k];
            signature |= ((descriptor[bit >> 6] >> (bit & 63)) & 1) << k;
        }

        return signature;
    }

    private static int[] ChooseSignatureBits()
    {
        var choice = new Random(29);
        return [.. Enumerable.Range(0, 256).OrderBy(_ => choice.Next()).Take(SignatureBits)];
    }

    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Words.Length);
        writer.Write(MemoryMarshal.AsBytes(Words.AsSpan()));
        writer.Write(MemoryMarshal.AsBytes(Signatures.AsSpan()));
    }

    /// <exception cref="InvalidDataException">The words are damaged or do not fit a vocabulary of <paramref name="vocabularyWords"/> words.</exception>
    public static PageWords Read(BinaryReader reader, int vocabularyWords)
    {
        ArgumentNullException.ThrowIfNull(reader);
        try
        {
            var length = reader.ReadInt32();
            if (length is < 0 or > 1_000_000)
                throw new InvalidDataException($"a page of {length} descriptors");
            var words = new int[length];
            var signatures = new ulong[length];
            reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(words.AsSpan()));
            reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(signatures.AsSpan()));
            for (var i = 0; i < length; i++)
            {
                if (words[i] < 0 || words[i] >= vocabularyWords || (i > 0 && words[i] < words[i - 1]))
                    throw new InvalidDataException("the page's words are out of order or out of the vocabulary");
            }

            return new PageWords(words, signatures);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the page's words are cut short", e);
        }
    }
}
