namespace Tamsi.Service.Recognition;

/// <summary>
/// Where the page feature store keeps its files, by name: a folder on disk (the default) or a
/// table in the service's PostgreSQL database, which replicas share so that a page built by one
/// is loaded by the others. A file is written whole or not at all.
/// </summary>
public interface IPageFeatureFiles : IDisposable
{
    bool Exists(string name);

    /// <summary>The file's bytes to read, or null when there is none.</summary>
    Stream? OpenRead(string name);

    /// <summary>Writes the file whole, over one of the same name.</summary>
    void Write(string name, Action<Stream> write);

    /// <summary>Writes the file only when none of the name is there yet; false when one was.</summary>
    bool WriteIfMissing(string name, Action<Stream> write);

    void Delete(string name);

    /// <summary>Deletes every file whose name starts with <paramref name="prefix"/>.</summary>
    void DeleteAll(string prefix);
}
