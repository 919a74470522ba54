using System.Runtime.InteropServices;

namespace Tamsi.Platform.Storage;

/// <summary>
/// The one way content files (records, desk files, page pictures, media) are read: opened
/// without blocking, and refused unless they are regular files. A FIFO, a device or a folder
/// standing where a file should be gets a clear error instead of holding the reader forever.
/// </summary>
public static class ContentFile
{
    /// <summary>The largest file read whole unless a caller asks for less.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    /// <summary>Opens a regular file for reading.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="NotARegularFileException">Something other than a regular file is there.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    /// <exception cref="IOException">It cannot be opened for another reason.</exception>
    public static OpenedFile Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!UnixFileCalls.Available)
            return OpenManaged(path);

        var handle = UnixFileCalls.OpenForReading(path, out var openError);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            throw ErrorFor(path, openError);
        }

        try
        {
            if (!UnixFileCalls.TryStatus(handle, out var status, out var statusError))
                throw ErrorFor(path, statusError);
            if (status.Type != UnixFileCalls.RegularFile)
                throw new NotARegularFileException(path, KindOf(status.Type));
            return new OpenedFile(handle, path, status.Identity, status.Length, status.LastWriteTimeUtc);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>All bytes of a regular file, at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxBytes)
    {
        using var file = Open(path);
        return file.ReadAllBytes(maxBytes);
    }

    /// <summary>A regular file as text (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes)
    {
        using var file = Open(path);
        return file.ReadAllText(maxBytes);
    }

    /// <summary>Whether <see cref="OpenedFile.RealPath"/> tells where an opened file lies.</summary>
    public static bool TellsRealPaths { get; } = UnixFileCalls.Available && Directory.Exists("/proc/self/fd");

    /// <summary>Which file <paramref name="path"/> leads to (links followed); null when nothing is there or the system does not tell.</summary>
    public static FileIdentity? IdentityOf(string path) =>
        UnixFileCalls.Available && UnixFileCalls.TryStatus(path, out var status, out _) ? status.Identity : null;

    /// <summary>
    /// What stands at <paramref name="path"/> (links followed) when it is neither a regular
    /// file nor a folder, e.g. "a FIFO"; null otherwise, when nothing is there, or where the
    /// system does not tell. Opening it to write would block or reach a device.
    /// </summary>
    public static string? SpecialKindOf(string path)
    {
        if (!UnixFileCalls.Available || !UnixFileCalls.TryStatus(path, out var status, out _))
            return null;
        return status.Type is UnixFileCalls.RegularFile or UnixFileCalls.Folder ? null : KindOf(status.Type);
    }

    private static string KindOf(uint type) => type switch
    {
        UnixFileCalls.Fifo => "a FIFO",
        UnixFileCalls.Folder => "a folder",
        UnixFileCalls.CharacterDevice => "a character device",
        UnixFileCalls.BlockDevice => "a block device",
        UnixFileCalls.Socket => "a socket",
        _ => "a special file",
    };

    private static Exception ErrorFor(string path, int errorNumber) => errorNumber switch
    {
        2 or 20 => new FileNotFoundException($"'{path}' was not found", path), // ENOENT, ENOTDIR
        1 or 13 => new UnauthorizedAccessException($"'{path}' may not be read"), // EPERM, EACCES
        40 => new IOException($"'{path}': too many levels of links"), // ELOOP
        6 => new NotARegularFileException(path, "a device that is not there"), // ENXIO
        _ => new IOException($"'{path}' cannot be opened: {Marshal.GetPInvokeErrorMessage(errorNumber)}"),
    };

    // Where the system calls are not available: a plain open, and the folder check .NET makes.
    private static OpenedFile OpenManaged(string path)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            return new OpenedFile(handle, path, identity: null, RandomAccess.GetLength(handle), File.GetLastWriteTimeUtc(handle));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}
