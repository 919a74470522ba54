namespace Tamsi.Desktop.Editing;

/// <summary>
/// Writes a file whole or not at all: the bytes go to a new file beside the target, are
/// flushed to the disk, checked, and the new file is renamed over the target. A reader (the
/// service serving the record) sees the old file or the new one, never half of either.
/// </summary>
public static class AtomicFileWriter
{
    /// <param name="accept">Asked about the written new file before it replaces the target; false leaves the target as it was.</param>
    /// <param name="beforeReplace">Runs just before the rename, e.g. to look once more whether the target changed.</param>
    /// <exception cref="ContentWriteRefusedException"><paramref name="accept"/> refused the new file.</exception>
    public static void Write(string target, ReadOnlySpan<byte> bytes, Func<string, bool> accept, Action? beforeReplace = null)
    {
        var folder = Path.GetDirectoryName(target) ?? throw new ArgumentException("target has no folder", nameof(target));
        var temporary = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            // CreateNew: a name taken by anything, a link included, is never opened.
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (!accept(temporary))
                throw new ContentWriteRefusedException($"'{Path.GetFileName(target)}' would not be served from where it is written; nothing was changed");
            beforeReplace?.Invoke();
            File.Move(temporary, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }
}
