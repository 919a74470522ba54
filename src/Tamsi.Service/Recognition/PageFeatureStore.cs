using Tamsi.Service.Configuration;
using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// The page features as files: one per page picture, named by the SHA-256 of the picture's
/// bytes and the feature version, so a restart loads what an earlier run built and a changed
/// picture gets new features. Beside them the vocabulary of visual words and, per vocabulary,
/// each page's words. The files live under the data folder's "page-features" or, for a service
/// on PostgreSQL, in its database, where replicas share them (<see cref="IPageFeatureFiles"/>).
/// A damaged file is removed and its page built again.
/// </summary>
public sealed class PageFeatureStore : IDisposable
{
    public const string FolderName = "page-features";

    private const string VocabularyFile = "vocabulary.bin";

    private const string WordsFolder = "words-v3/";

    private readonly IPageFeatureFiles _files;

    /// <summary>The store on disk under <paramref name="dataFolder"/>.</summary>
    public PageFeatureStore(string dataFolder)
        : this(new PageFeatureFolder(Path.Combine(Path.GetFullPath(dataFolder), FolderName)))
    {
    }

    public PageFeatureStore(IPageFeatureFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        _files = files;
    }

    /// <summary>The service's store: in its PostgreSQL database when it has one, else on disk under its data folder.</summary>
    public static PageFeatureStore For(PublicationServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return string.IsNullOrWhiteSpace(options.Database)
            ? new PageFeatureStore(options.DataFolder)
            : new PageFeatureStore(new PostgresPageFeatureFiles(options.Database));
    }

    public bool Has(string hash) => _files.Exists(FeaturesName(hash));

    /// <summary>The stored features of the picture with this hash; false when there are none or they were damaged.</summary>
    public bool TryLoad(string hash, out PageFeatures features) => TryRead(FeaturesName(hash), PageFeatureFile.Read, out features);

    /// <summary>The descriptors of every look alone, without decoding the page picture: what the words are made of.</summary>
    public bool TryLoadDescriptors(string hash, out BinaryDescriptors descriptors) => TryRead(FeaturesName(hash), PageFeatureFile.ReadDescriptors, out descriptors);

    public void Save(string hash, PageFeatures features) => _files.Write(FeaturesName(hash), stream => PageFeatureFile.Write(stream, features));

    public VisualVocabulary? LoadVocabulary() => TryRead(VocabularyFile, VisualVocabulary.Read, out var vocabulary) ? vocabulary : null;

    /// <summary>
    /// Keeps the vocabulary unless one is kept already (another replica's, learnt at the same
    /// time), and returns the one kept: every page's words must come from the same. The words
    /// stored for an earlier vocabulary are removed.
    /// </summary>
    public VisualVocabulary SaveVocabulary(VisualVocabulary vocabulary)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        if (!_files.WriteIfMissing(VocabularyFile, vocabulary.Write))
        {
            if (LoadVocabulary() is { } kept)
                return kept;
            _files.Write(VocabularyFile, vocabulary.Write);
        }

        _files.DeleteAll(WordsFolder);
        return vocabulary;
    }

    public bool TryLoadWords(string hash, int vocabularyWords, out PageWords words)
    {
        var found = TryRead(WordsName(hash), stream =>
        {
            using var reader = new BinaryReader(stream);
            return PageWords.Read(reader, vocabularyWords);
        }, out words);
        words ??= PageWords.Empty;
        return found;
    }

    public void SaveWords(string hash, PageWords words) => _files.Write(WordsName(hash), stream =>
    {
        using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        words.Write(writer);
    });

    public void Dispose() => _files.Dispose();

    /// <summary>Reads the stored file of this name; a damaged one is deleted so its page is built again.</summary>
    private bool TryRead<T>(string name, Func<Stream, T> read, out T value)
    {
        value = default!;
        using var stream = _files.OpenRead(name);
        if (stream is null)
            return false;
        try
        {
            value = read(stream);
            return true;
        }
        catch (InvalidDataException)
        {
            stream.Dispose();
            _files.Delete(name);
            return false;
        }
    }

    private static string FeaturesName(string hash) => $"{hash}.v{PageFeatureFile.Version}.features";

    private static string WordsName(string hash) => $"{WordsFolder}{hash}.words";
}
