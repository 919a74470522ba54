namespace Tamsi.Desktop.Editing;

/// <summary>A file read whole, up to a size: a record or a media file, never a runaway.</summary>
internal static class BoundedFile
{
    /// <exception cref="ContentWriteRefusedException">The file is larger than <paramref name="maxBytes"/>.</exception>
    public static byte[] Read(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > maxBytes)
            throw new ContentWriteRefusedException($"'{Path.GetFileName(path)}' is larger than {maxBytes / (1024 * 1024)} MB");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
