using System.Text;
using Tamsi.Service.Content;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// A local file chosen for an item: a file already in the folder's media is used where it is;
/// any other is copied into media/FOLDER/ under a plain name (a file of the same name and other
/// bytes is not overwritten: the copy gets a number). Either way the item gets the address the
/// service serves it at, "{SERVER_URL}media/…".
/// </summary>
public static class MediaImport
{
    /// <summary>The largest file copied: four times the app's own media limit, so the check can still say it is too big.</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    /// <summary>Where a copy goes, by the field it is chosen for.</summary>
    public static string FolderFor(string field) => field switch
    {
        "progressiveMp4Url" or "originalMp4Url" or "streamingUrl" => "video",
        "thumbnailUrl" => "thumbnails",
        "imageUrl" => "panorama",
        _ => "gallery",
    };

    /// <summary>Whether a field holds a media address a file can be chosen for.</summary>
    public static bool IsMediaField(string field) =>
        field is "progressiveMp4Url" or "originalMp4Url" or "thumbnailUrl" or "imageUrl" or "mediumUrl" or "largeThumbnailUrl";

    /// <summary>The address of <paramref name="source"/> as served from the folder's media, copying it there if it is not.</summary>
    /// <exception cref="IOException">The file cannot be read, is not a regular file, or cannot be written into the media folder.</exception>
    public static string Import(ContentWriteGuard guard, ContentFolder content, string source, string folder)
    {
        var full = Path.GetFullPath(source);
        var kind = FileEntryKind.Of(full);
        if (kind == FileEntry.Link)
            kind = FileEntryKind.Of(new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full);
        if (kind != FileEntry.RegularFile)
            throw new ContentWriteRefusedException($"'{source}' is not a regular file");

        var media = Path.Combine(content.Root, ContentFolder.MediaFolder) + Path.DirectorySeparatorChar;
        if (full.StartsWith(media, StringComparison.Ordinal))
        {
            var relative = full[media.Length..].Replace(Path.DirectorySeparatorChar, '/');
            if (content.Serves(ContentFolder.MediaFolder, relative))
                return Address(relative);
        }

        var bytes = BoundedFile.Read(full, MaxBytes);
        var name = PlainName(Path.GetFileName(full));
        for (var attempt = 1; ; attempt++)
        {
            var candidate = attempt == 1 ? name : Path.GetFileNameWithoutExtension(name) + "-" + attempt + Path.GetExtension(name);
            var relative = folder + "/" + candidate;
            var target = guard.PrepareTarget(ContentFolder.MediaFolder, relative);
            if (File.Exists(target))
            {
                if (!BoundedFile.Read(target, MaxBytes).AsSpan().SequenceEqual(bytes))
                    continue;
                return Address(relative);
            }

            AtomicFileWriter.Write(target, bytes, written => guard.IsServed(ContentFolder.MediaFolder, written));
            return Address(relative);
        }
    }

    private static string Address(string relative) => PageRecordStore.ServerUrlPlaceholder + ContentFolder.MediaFolder + "/" + relative;

    // Letters, digits, '.', '-' and '_' only, as the folder's keys: an address needs no escaping then.
    private static string PlainName(string name)
    {
        var plain = new StringBuilder(name.Length);
        foreach (var c in name)
            plain.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '-');
        var text = plain.ToString().TrimStart('.', '-');
        if (text.Length > 60)
            text = text[^60..].TrimStart('.', '-');
        return text.Length == 0 ? "file" : text;
    }
}
