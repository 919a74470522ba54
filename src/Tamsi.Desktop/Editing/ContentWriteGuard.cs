using Tamsi.Service.Content;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// Where the editor may write: regular files inside the content folder, on a path of plain
/// folders (no link on the way, so nothing written can land outside), under the same rules
/// the service serves by. Every file it writes is checked by the service's own content folder
/// once written and before it takes its place.
/// </summary>
public sealed class ContentWriteGuard
{
    private readonly ContentFolder _content;

    public ContentWriteGuard(ContentFolder content)
    {
        _content = content;
    }

    public string Root => _content.Root;

    /// <summary>
    /// The full path of <paramref name="relativePath"/> ('/'-separated) in <paramref name="subfolder"/>,
    /// its folders made where missing. What stands there now must be a regular file the service
    /// would serve, or nothing.
    /// </summary>
    /// <exception cref="ContentWriteRefusedException">The path is not one the editor writes.</exception>
    public string PrepareTarget(string subfolder, string relativePath)
    {
        var segments = relativePath.Split('/');
        if (segments.Any(s => !PageRecordStore.IsValidKey(s)))
            throw new ContentWriteRefusedException($"'{subfolder}/{relativePath}' is not a plain name inside the content folder");

        var folder = _content.Root;
        foreach (var segment in new[] { subfolder }.Concat(segments[..^1]))
        {
            folder = Path.Combine(folder, segment);
            switch (FileEntryKind.Of(folder))
            {
                case FileEntry.Nothing:
                    Directory.CreateDirectory(folder);
                    break;
                case FileEntry.Folder:
                    break;
                case FileEntry.Link:
                    throw new ContentWriteRefusedException($"{Shown(folder)} is a link; the editor writes only into plain folders of the content folder");
                default:
                    throw new ContentWriteRefusedException($"{Shown(folder)} is not a folder");
            }
        }

        var target = Path.Combine(folder, segments[^1]);
        switch (FileEntryKind.Of(target))
        {
            case FileEntry.Nothing:
                break;
            case FileEntry.RegularFile:
                if (!_content.Serves(subfolder, relativePath))
                    throw new ContentWriteRefusedException($"{Shown(target)} is not a file the service serves; the editor leaves it alone");
                break;
            case FileEntry.Link:
                throw new ContentWriteRefusedException($"{Shown(target)} is a link; the editor replaces only regular files");
            case FileEntry.Folder:
                throw new ContentWriteRefusedException($"{Shown(target)} is a folder");
            default:
                throw new ContentWriteRefusedException($"{Shown(target)} is a special file (a FIFO, a device or a socket), not a regular file");
        }

        return target;
    }

    /// <summary>Whether the service would serve the file just written at <paramref name="fullPath"/> of <paramref name="subfolder"/>.</summary>
    public bool IsServed(string subfolder, string fullPath)
    {
        var relative = Path.GetRelativePath(Path.Combine(_content.Root, subfolder), fullPath).Replace(Path.DirectorySeparatorChar, '/');
        return FileEntryKind.Of(fullPath) == FileEntry.RegularFile && _content.Serves(subfolder, relative);
    }

    private string Shown(string path) => "'" + Path.GetRelativePath(_content.Root, path).Replace(Path.DirectorySeparatorChar, '/') + "'";
}
