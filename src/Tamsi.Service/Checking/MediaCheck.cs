using System.Collections.Concurrent;
using System.Buffers.Binary;
using Tamsi.Platform.Net;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Storage;
using Tamsi.Service.Content;
using Tamsi.Service.Endpoints;

namespace Tamsi.Service.Checking;

/// <summary>
/// Checks one address of a page record the way the app will fetch it: http or https, and,
/// when it points at the service itself, a file of the content folder that exists, is of
/// the right kind and within the app's limits. Addresses on other hosts cannot be checked
/// without the network and are noted.
/// </summary>
public sealed class MediaCheck
{
    /// <summary>The host the service's address placeholders are filled with while checking.</summary>
    public const string ServiceHost = "content-check.invalid";

    private static readonly (string UrlPath, string Folder)[] s_servedFolders =
    [
        (MediaEndpoints.MediaPath, ContentFolder.MediaFolder),
        (MediaEndpoints.IconsPath, ContentFolder.IconsFolder),
        (MediaEndpoints.PagesPath, ContentFolder.PagesFolder),
    ];

    private readonly ContentFolder _content;
    private readonly ConcurrentDictionary<string, (string? Problem, bool Decodes)> _verdicts = new(StringComparer.Ordinal);

    public MediaCheck(ContentFolder content)
    {
        _content = content;
    }

    /// <summary>The service's own address as the placeholders are filled while checking.</summary>
    public static string ServiceUrl => "https://" + ServiceHost + "/";

    /// <summary>Checks <paramref name="url"/>, the item's <paramref name="what"/>, adding findings and notes to <paramref name="item"/>.</summary>
    public void Check(CheckedItem item, string what, string? url, MediaKind kind, bool required = true)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            if (required)
                item.Findings.Add($"{what} has no address");
            return;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            item.Findings.Add($"{what} '{Shown(url)}' is not an http or https address");
            return;
        }

        if (!string.Equals(uri.Host, ServiceHost, StringComparison.OrdinalIgnoreCase))
        {
            item.Notes.Add($"{what} is on another host, not checked: {url}");
            return;
        }

        // Videos are opened with https whatever the record says; images are fetched as written.
        if (uri.Scheme == Uri.UriSchemeHttp && kind == MediaKind.Image)
        {
            item.Findings.Add($"{what} '{Shown(url)}' uses http, but the service answers https only");
            return;
        }

        var served = s_servedFolders.FirstOrDefault(f => uri.AbsolutePath.StartsWith(f.UrlPath, StringComparison.Ordinal));
        if (served.Folder is null)
        {
            item.Findings.Add($"{what} '{Shown(url)}' is not a file the service serves (media/, icons/ or pages/)");
            return;
        }

        var relative = Uri.UnescapeDataString(uri.AbsolutePath[served.UrlPath.Length..]);
        var shownPath = served.Folder + "/" + relative;
        if (!_content.TryOpen(served.Folder, relative, out var file, out var refusal, out var detail))
        {
            item.Findings.Add($"{what} {shownPath} {Describe(refusal, detail)}");
            return;
        }

        using (file)
        {
            if (CheckFile(file, kind) is { } problem)
                item.Findings.Add($"{what} {shownPath} {problem}");
        }
    }

    /// <summary>Why the service does not serve a file, as the check tells the publisher.</summary>
    public static string Describe(ContentRefusal refusal, string detail) => refusal switch
    {
        ContentRefusal.Missing => "is missing",
        ContentRefusal.BadPath => "is not a plain path inside the folder: the service never serves it",
        ContentRefusal.OutsideFolder => "is a link to a file outside the content folder: the service never serves it",
        ContentRefusal.LinkLoop => "is a link that leads to itself (its links loop): the service never serves it",
        ContentRefusal.Private => "is one of the service's private files (key, certificate or report database): the service never serves it",
        ContentRefusal.NotRegularFile => $"is {detail}, not a regular file: the service never serves it",
        _ => "cannot be read: " + detail,
    };

    /// <summary>What is wrong with the opened file for its kind, or null when the app can use it.</summary>
    public string? CheckFile(OpenedFile file, MediaKind kind)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Verdict(file, kind).Problem;
    }

    /// <summary>
    /// What is wrong with a desk page's picture, and whether it still decodes (so the desk
    /// shows it, perhaps damaged) or the page lies as blank paper.
    /// </summary>
    public (string? Problem, bool Decodes) CheckPicture(string path)
    {
        try
        {
            using var file = ContentFile.Open(path);
            return Verdict(file, MediaKind.Image);
        }
        catch (NotARegularFileException e)
        {
            return ($"is {e.Kind}, not a regular file", false);
        }
        catch (FileNotFoundException)
        {
            return ("is missing", false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("cannot be read: " + e.Message, false);
        }
    }

    // Each file is looked at once however many pages use it: decoding is the check's long part.
    private (string? Problem, bool Decodes) Verdict(OpenedFile file, MediaKind kind)
    {
        var key = $"{(file.Identity is { } id ? $"{id.Device}:{id.Inode}" : Path.GetFullPath(file.Path))}|{file.Length}|{file.LastWriteTimeUtc.Ticks}|{kind}";
        if (_verdicts.TryGetValue(key, out var known))
            return known;
        var verdict = Examine(file, kind);
        _verdicts[key] = verdict;
        return verdict;
    }

    private static (string? Problem, bool Decodes) Examine(OpenedFile file, MediaKind kind)
    {
        try
        {
            if (kind == MediaKind.Video)
                return (IsMp4(file) ? null : "is not an MP4 video", true);

            if (file.Length > HttpSettings.DefaultMaxResponseBytes)
                return ($"is over the size limit ({file.Length / (1024 * 1024)} MB, the app takes {HttpSettings.DefaultMaxResponseBytes / (1024 * 1024)} MB)", false);
            var data = file.ReadAllBytes(HttpSettings.DefaultMaxResponseBytes);
            if (ImageDecoder.ReadSize(data) is not { } size || size.Width <= 0 || size.Height <= 0)
                return ("is not a PNG or JPEG image", false);
            if ((long)size.Width * size.Height > ImageDecoder.DefaultMaxPixels)
                return ($"is over the size limit ({size.Width} x {size.Height} pixels, the app takes {ImageDecoder.DefaultMaxPixels / (1024 * 1024)} megapixels)", false);
            if (!ImageDecoder.TryDecode(data, ImageDecoder.DefaultMaxPixels, out _, out var error))
                return ("does not decode: " + error, false);
            return (PictureCompleteness.Problem(data), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("cannot be read: " + e.Message, false);
        }
    }

    // An MP4 (ISO base media file) starts with a box whose type is "ftyp".
    private static bool IsMp4(OpenedFile file)
    {
        Span<byte> head = stackalloc byte[8];
        using var stream = file.TakeStream();
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            return false;
        return BinaryPrimitives.ReadUInt32BigEndian(head[4..]) == 0x66747970;
    }

    // The address as the publisher wrote it, with the stand-in host back as the placeholder.
    private static string Shown(string url) => url.Replace(ServiceUrl, PageRecordStore.ServerUrlPlaceholder, StringComparison.Ordinal)
        .Replace(ServiceHost, PageRecordStore.ServerHostPlaceholder, StringComparison.Ordinal);
}
