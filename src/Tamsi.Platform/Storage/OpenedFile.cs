using Microsoft.Win32.SafeHandles;

namespace Tamsi.Platform.Storage;

/// <summary>
/// A regular file opened for reading by <see cref="ContentFile.Open"/>. Everything about it is
/// read from the handle, so checks made on it hold for the bytes read from it, whatever
/// happens to its name meanwhile.
/// </summary>
public sealed class OpenedFile : IDisposable
{
    private SafeFileHandle? _handle;

    internal OpenedFile(SafeFileHandle handle, string path, FileIdentity? identity, long length, DateTime lastWriteTimeUtc)
    {
        _handle = handle;
        Path = path;
        Identity = identity;
        Length = length;
        LastWriteTimeUtc = lastWriteTimeUtc;
    }

    /// <summary>The path it was opened by.</summary>
    public string Path { get; }

    /// <summary>Device and file number; null where the system does not tell them.</summary>
    public FileIdentity? Identity { get; }

    public long Length { get; }

    public DateTime LastWriteTimeUtc { get; }

    /// <summary>
    /// Where the opened file really lies, every link resolved, as the system knows it from the
    /// handle; null where it cannot tell, or when the file has been deleted since.
    /// </summary>
    public string? RealPath()
    {
        if (!ContentFile.TellsRealPaths)
            return null;
        try
        {
            var target = new FileInfo($"/proc/self/fd/{Handle.DangerousGetHandle()}").LinkTarget;
            return target is null || target.EndsWith(" (deleted)", StringComparison.Ordinal) || !target.StartsWith('/') ? null : target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A stream over the file; it owns the handle from now on.</summary>
    public FileStream TakeStream()
    {
        var stream = new FileStream(Handle, FileAccess.Read, bufferSize: 0);
        _handle = null;
        return stream;
    }

    /// <summary>All of the file's bytes.</summary>
    /// <exception cref="IOException">It is larger than <paramref name="maxBytes"/>, or cannot be read.</exception>
    public byte[] ReadAllBytes(long maxBytes = ContentFile.DefaultMaxBytes)
    {
        if (Length > maxBytes)
            throw new IOException($"'{Path}' is over the size limit ({Length} bytes, at most {maxBytes})");
        var bytes = new byte[Length];
        var read = 0;
        while (read < bytes.Length)
        {
            var count = RandomAccess.Read(Handle, bytes.AsSpan(read), read);
            if (count == 0)
                break;
            read += count;
        }

        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>The file as text: UTF-8 unless a byte-order mark says otherwise.</summary>
    public string ReadAllText(long maxBytes = ContentFile.DefaultMaxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(maxBytes)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }

    private SafeFileHandle Handle => _handle ?? throw new ObjectDisposedException(nameof(OpenedFile));
}
