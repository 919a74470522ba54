using Tamsi.Vision;

namespace Tamsi.Service.Recognition;

/// <summary>
/// The page features on disk, under the data folder's "page-features": one file per page
/// picture, named by the SHA-256 of the picture's bytes and the feature version, so a restart
/// loads what an earlier run built and a changed picture gets new features. Beside them the
/// vocabulary of visual words and, per vocabulary, each page's words. Files are written to a
/// temporary name and moved into place, so a crash never leaves half a file; a damaged file is
/// removed and its page built again.
/// </summary>
public sealed class PageFeatureStore
{
    public const string FolderName = "page-features";

    private const string VocabularyFile = "vocabulary.bin";

    public PageFeatureStore(string dataFolder)
    {
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public bool Has(string hash) => File.Exists(FeaturesPath(hash));

    /// <summary>The stored features of the picture with this hash; false when there are none or they were damaged.</summary>
    public bool TryLoad(string hash, out PageFeatures features) => TryRead(hash, PageFeatureFile.Read, out features);

    /// <summary>The descriptors of every look alone, without decoding the page picture: what the words are made of.</summary>
    public bool TryLoadDescriptors(string hash, out BinaryDescriptors descriptors) => TryRead(hash, PageFeatureFile.ReadDescriptors, out descriptors);

    /// <summary>Reads the stored file of this hash; a damaged one is deleted so its page is built again.</summary>
    private bool TryRead<T>(string hash, Func<Stream, T> read, out T value)
    {
        value = default!;
        var path = FeaturesPath(hash);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            value = read(stream);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (InvalidDataException)
        {
            TryDelete(path);
            return false;
        }
    }

    public void Save(string hash, PageFeatures features) => WriteAtomically(FeaturesPath(hash), stream => PageFeatureFile.Write(stream, features));

    public VisualVocabulary? LoadVocabulary()
    {
        var path = Path.Combine(Folder, VocabularyFile);
        try
        {
            using var stream = File.OpenRead(path);
            return VisualVocabulary.Read(stream);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (InvalidDataException)
        {
            TryDelete(path);
            return null;
        }
    }

    /// <summary>Keeps the vocabulary; the words stored for an earlier one are removed.</summary>
    public void SaveVocabulary(VisualVocabulary vocabulary)
    {
        ArgumentNullException.ThrowIfNull(vocabulary);
        WriteAtomically(Path.Combine(Folder, VocabularyFile), vocabulary.Write);
        var words = WordsFolder();
        if (Directory.Exists(words))
            Directory.Delete(words, recursive: true);
    }

    public bool TryLoadWords(string hash, int vocabularyWords, out PageWords words)
    {
        words = PageWords.Empty;
        var path = WordsPath(hash);
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            words = PageWords.Read(reader, vocabularyWords);
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (InvalidDataException)
        {
            TryDelete(path);
            return false;
        }
    }

    public void SaveWords(string hash, PageWords words)
    {
        Directory.CreateDirectory(WordsFolder());
        WriteAtomically(WordsPath(hash), stream =>
        {
            using var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
            words.Write(writer);
        });
    }

    private string FeaturesPath(string hash) => Path.Combine(Folder, $"{hash}.v{PageFeatureFile.Version}.features");

    private string WordsFolder() => Path.Combine(Folder, "words-v3");

    private string WordsPath(string hash) => Path.Combine(WordsFolder(), hash + ".words");

    private static void WriteAtomically(string path, Action<Stream> write)
    {
        var temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                write(stream);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
