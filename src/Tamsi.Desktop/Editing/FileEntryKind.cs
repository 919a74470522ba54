using Tamsi.Platform.Storage;

namespace Tamsi.Desktop.Editing;

/// <summary>What stands at a path, the path's last link not followed.</summary>
public enum FileEntry
{
    Nothing,
    RegularFile,
    Folder,
    Link,

    /// <summary>A FIFO, a device or a socket: never read, written or replaced by the editor.</summary>
    SpecialFile,
}

/// <summary>
/// Tells regular files from links and special files without opening them: opening a FIFO to
/// look at it would hold the program until someone writes into it.
/// </summary>
internal static class FileEntryKind
{
    public static FileEntry Of(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            return FileEntry.Link;
        if (Directory.Exists(path))
            return FileEntry.Folder;
        if (!info.Exists)
            return FileEntry.Nothing;
        return ContentFile.SpecialKindOf(path) is null ? FileEntry.RegularFile : FileEntry.SpecialFile;
    }
}
