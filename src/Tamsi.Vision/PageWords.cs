namespace Tamsi.Vision;

/// <summary>
/// A page as a bag of visual words: each distinct word of its descriptors (ascending) and how
/// often it occurs. All a <see cref="VisualWordIndex"/> keeps of a page: a few kilobytes instead
/// of the features themselves.
/// </summary>
public sealed class PageWords
{
    public PageWords(int[] words, ushort[] counts)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(counts);
        if (words.Length != counts.Length)
            throw new ArgumentException("one count per word", nameof(counts));
        Words = words;
        Counts = counts;
    }

    public static PageWords Empty { get; } = new([], []);

    public int[] Words { get; }

    public ushort[] Counts { get; }

    /// <summary>The bag of words of <paramref name="descriptors"/> in <paramref name="vocabulary"/>.</summary>
    public static PageWords Of(VisualVocabulary vocabulary, BinaryDescriptors descriptors)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        var all = vocabulary.WordsOf(descriptors);
        Array.Sort(all);
        var words = new List<int>();
        var counts = new List<ushort>();
        for (var i = 0; i < all.Length; i++)
        {
            if (i > 0 && all[i] == all[i - 1])
            {
                if (counts[^1] < ushort.MaxValue)
                    counts[^1]++;
                continue;
            }

            words.Add(all[i]);
            counts.Add(1);
        }

        return new PageWords([.. words], [.. counts]);
    }

    public void Write(BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write(Words.Length);
        foreach (var word in Words)
            writer.Write(word);
        foreach (var count in Counts)
            writer.Write(count);
    }

    /// <exception cref="InvalidDataException">The words are damaged or do not fit a vocabulary of <paramref name="vocabularyWords"/> words.</exception>
    public static PageWords Read(BinaryReader reader, int vocabularyWords)
    {
        ArgumentNullException.ThrowIfNull(reader);
        try
        {
            var length = reader.ReadInt32();
            if (length < 0 || length > vocabularyWords)
                throw new InvalidDataException($"a page of {length} distinct words");
            var words = new int[length];
            for (var i = 0; i < length; i++)
            {
                words[i] = reader.ReadInt32();
                if (words[i] < 0 || words[i] >= vocabularyWords || (i > 0 && words[i] <= words[i - 1]))
                    throw new InvalidDataException("the page's words are out of order or out of the vocabulary");
            }

            var counts = new ushort[length];
            for (var i = 0; i < length; i++)
                counts[i] = reader.ReadUInt16();
            return new PageWords(words, counts);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the page's words are cut short", e);
        }
    }
}
