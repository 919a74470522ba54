using System.Runtime.InteropServices;

namespace Tamsi.Vision;

/// <summary>
/// A page's descriptors as an inverted file keeps them: each descriptor's visual word and a
/// 64-bit signature of it (a fixed choice of its bits), ordered by word. The word says where
/// to look; the signature tells a descriptor's true twin from the many others in its word, so
/// pages that share a font and a layout are still told apart; its place on the page lets the
/// votes be checked for agreeing on one view, and so do its keypoint's orientation and size.
/// 18 bytes a descriptor instead of the 40 of its keypoint and descriptor.
/// </summary>
public sealed class PageWords
{
    /// <summary>Bits of a descriptor kept in its signature.</summary>
    public const int SignatureBits = 64;

    /// <summary>The descriptor bits the signature keeps, chosen once: build and query must agree.</summary>
    private static readonly int[] s_signatureBits = ChooseSignatureBits();

    public PageWords(int[] words, ulong[] signatures, uint[] places, KeypointShape[] shapes, float aspect)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(signatures);
        ArgumentNullException.ThrowIfNull(places);
        ArgumentNullException.ThrowIfNull(shapes);
        if (words.Length != signatures.Length || words.Length != places.Length || words.Length != shapes.Length)
            throw new ArgumentException("one signature, place and shape per word", nameof(signatures));
        Words = words;
        Signatures = signatures;
        Places = places;
        Shapes = shapes;
        Aspect = aspect;
    }

    public static PageWords Empty { get; } = new([], [], [], [], 1);

    /// <summary>Each descriptor's keypoint orientation and size, in the order of <see cref="Words"/>.</summary>
    public KeypointShape[] Shapes { get; }

    /// <summary>The page's width over its height: places are fractions of each.</summary>
    public float Aspect { get; }

    /// <summary>
    /// Where on the page each descriptor was found, in the order of <see cref="Words"/>: across and
    /// down in 65,536ths of the page's width and height (<see cref="Place"/>), so the votes a page
    /// gets can be checked for lying as one view of it would put them.
    /// </summary>
    public uint[] Places { get; }

    /// <summary>The word of each descriptor, ascending.</summary>
    public int[] Words { get; }

    /// <summary>The signature of each descriptor, in the order of <see cref="Words"/>.</summary>
    public ulong[] Signatures { get; }

    public int Count => Words.Length;

    /// <summary>The words, signatures and places of a page's descriptors (all looks) in <paramref name="vocabulary"/>.</summary>
    public static PageWords Of(VisualVocabulary vocabulary, PageFeatures page)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        ArgumentNullException.ThrowIfNull(page);
        var descriptors = page.Packed;
        var shapes = page.Views.SelectMany(v => v.Shapes.Length == v.Keypoints.Length ? v.Shapes : new KeypointShape[v.Keypoints.Length]).ToArray();
        var words = vocabulary.WordsOf(descriptors);
        var entries = new (ulong Signature, uint Place, KeypointShape Shape)[words.Length];
        for (var i = 0; i < words.Length; i++)
            entries[i] = (Signature(descriptors.Row(i)), Place(page.Keypoints[i].X / page.Width, page.Keypoints[i].Y / page.Height), shapes[i]);
        Array.Sort(words, entries);
        return new PageWords(words, [.. entries.Select(e => e.Signature)], [.. entries.Select(e => e.Place)], [.. entries.Select(e => e.Shape)], page.Width / (float)page.Height);
    }

    /// <summary>A place on the page, across and down from 0 to 1, packed as two 16-bit fractions.</summary>
    public static uint Place(float across, float down) =>
        (uint)Math.Clamp(MathF.Round(across * ushort.MaxValue), 0, ushort.MaxValue) << 16 | (uint)Math.Clamp(MathF.Round(down * ushort.MaxValue), 0, ushort.MaxValue);

    public static (float Across, float Down) Unplace(uint place) => ((place >> 16) / (float)ushort.MaxValue, (place & 0xFFFF) / (float)ushort.MaxValue);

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

    /// <summary>Writes the aspect, the words as gaps from the word before (ascending, so mostly one byte each), then the signatures, places and shapes whole.</summary>
    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Words.Length);
        writer.Write(Aspect);
        var previous = 0;
        foreach (var word in Words)
        {
            writer.Write7BitEncodedInt(word - previous);
            previous = word;
        }

        writer.Write(MemoryMarshal.AsBytes(Signatures.AsSpan()));
        writer.Write(MemoryMarshal.AsBytes(Places.AsSpan()));
        writer.Write(MemoryMarshal.AsBytes(Shapes.AsSpan()));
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
            var aspect = reader.ReadSingle();
            if (!(aspect > 0) || !float.IsFinite(aspect))
                throw new InvalidDataException($"a page of aspect {aspect}");
            var words = new int[length];
            var word = 0L;
            for (var i = 0; i < length; i++)
            {
                var gap = reader.Read7BitEncodedInt();
                word += gap;
                if (gap < 0 || word >= vocabularyWords)
                    throw new InvalidDataException("the page's words are out of order or out of the vocabulary");
                words[i] = (int)word;
            }

            var signatures = new ulong[length];
            reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(signatures.AsSpan()));
            var places = new uint[length];
            reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(places.AsSpan()));
            var shapes = new KeypointShape[length];
            reader.BaseStream.ReadExactly(MemoryMarshal.AsBytes(shapes.AsSpan()));
            return new PageWords(words, signatures, places, shapes, aspect);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            throw new InvalidDataException("the page's words are cut short or damaged", e);
        }
    }
}
