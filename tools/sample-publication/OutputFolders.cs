using Tamsi.Platform.Storage;

/// <summary>
/// Refuses to write where a FIFO, a device or a socket stands in place of a file the
/// generator makes: writing there would block for good or reach the device.
/// </summary>
internal static class OutputFolders
{
    /// <summary>The first special file at or under the given paths, with what it is; null when there is none.</summary>
    public static string? FindSpecialFile(params string[] paths)
    {
        foreach (var path in paths)
        {
            if (ContentFile.SpecialKindOf(path) is { } kind)
                return $"'{path}' is {kind}, not a regular file";
            if (!Directory.Exists(path))
                continue;
            var entries = Directory.EnumerateFileSystemEntries(path, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true });
            foreach (var entry in entries)
            {
                if (ContentFile.SpecialKindOf(entry) is { } inside)
                    return $"'{entry}' is {inside}, not a regular file";
            }
        }

        return null;
    }
}
