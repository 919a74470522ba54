namespace Tamsi.Platform.Storage;

/// <summary>
/// Writes small files so that a reader sees either the old contents or the new ones, never
/// a mix: the bytes go to a temporary file beside the target, are flushed to the disk, and
/// the temporary file is then renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Replaces the contents of <paramref name="path"/>, creating its folder when needed.</summary>
    /// <exception cref="IOException">The file could not be written; the old contents are intact.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the old contents are intact.</exception>
    public static void Write(string path, ReadOnlySpan<byte> contents) => Write(path, contents, beforeReplace: null);

    /// <summary>
    /// Moves <paramref name="path"/> aside to a free name beside it ("name.corrupt",
    /// "name.corrupt-2", ...) so nothing is overwritten or deleted. Returns the new path, or
    /// null when the file could not be moved.
    /// </summary>
    public static string? SetAside(string path, string suffix = "corrupt")
    {
        for (var attempt = 1; attempt < 1000; attempt++)
        {
            var aside = attempt == 1 ? $"{path}.{suffix}" : $"{path}.{suffix}-{attempt}";
            if (File.Exists(aside) || Directory.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }

    /// <param name="beforeReplace">Runs with the flushed temporary file's path just before the rename; lets tests interrupt a write there.</param>
    internal static void Write(string path, ReadOnlySpan<byte> contents, Action<string>? beforeReplace)
    {
        var fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        var temporary = fullPath + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(contents);
            stream.Flush(flushToDisk: true);
        }

        beforeReplace?.Invoke(temporary);
        File.Move(temporary, fullPath, overwrite: true);
    }
}
