namespace Tamsi.Service.Recognition;

/// <summary>
/// The feature store's files in a folder: written to a temporary name and moved into place, so
/// a crash never leaves half a file. Names may hold one folder ("words-v2/…").
/// </summary>
public sealed class PageFeatureFolder : IPageFeatureFiles
{
    public PageFeatureFolder(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
    }

    public string Folder { get; }

    public bool Exists(string name) => File.Exists(PathOf(name));

    public Stream? OpenRead(string name)
    {
        try
        {
            return new FileStream(PathOf(name), FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Write(string name, Action<Stream> write) => WriteAtomically(name, write, overwrite: true);

    public bool WriteIfMissing(string name, Action<Stream> write)
    {
        if (Exists(name))
            return false;
        try
        {
            WriteAtomically(name, write, overwrite: false);
            return true;
        }
        catch (IOException) when (Exists(name))
        {
            // Another writer put it in place first.
            return false;
        }
    }

    public void Delete(string name) => TryDelete(PathOf(name));

    public void DeleteAll(string prefix)
    {
        // Only whole folders are deleted by prefix: the words of an earlier vocabulary.
        var folder = PathOf(prefix.TrimEnd('/'));
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    public void Dispose()
    {
    }

    private string PathOf(string name) => Path.Combine(Folder, name);

    private void WriteAtomically(string name, Action<Stream> write, bool overwrite)
    {
        var path = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                write(stream);
            File.Move(temporary, path, overwrite);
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
