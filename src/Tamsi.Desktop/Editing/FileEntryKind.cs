using System.Runtime.InteropServices;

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
internal static partial class FileEntryKind
{
    private const uint TypeMask = 0xF000;
    private const uint RegularType = 0x8000;
    private const uint FolderType = 0x4000;
    private const uint LinkType = 0xA000;

    public static FileEntry Of(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            return FileEntry.Link;
        if (Directory.Exists(path))
            return FileEntry.Folder;
        if (!info.Exists)
            return FileEntry.Nothing;
        return UnixType(path) is { } type && type != RegularType ? FileEntry.SpecialFile : FileEntry.RegularFile;
    }

    // st_mode from lstat(2): at byte 24 of struct stat on 64-bit Linux for x64, at 16 on arm64.
    private static uint? UnixType(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0)
            return null;

        Span<byte> status = stackalloc byte[256];
        if (LStat(path, ref MemoryMarshal.GetReference(status)) != 0)
            return null;
        var mode = BitConverter.ToUInt32(status.Slice(modeOffset, 4));
        var type = mode & TypeMask;
        return type is FolderType or LinkType ? RegularType : type;
    }

    [LibraryImport("libc", EntryPoint = "lstat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LStat(string path, ref byte status);
}
