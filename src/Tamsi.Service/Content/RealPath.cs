namespace Tamsi.Service.Content;

/// <summary>
/// The real location of a path: every link along it, on folders as on the file itself,
/// followed to what it points at, and ".." taken after the link before it is followed, as
/// the operating system does when it opens the path.
/// </summary>
internal static class RealPath
{
    // As many links as the operating system follows before it gives up on a loop.
    private const int MaxLinks = 40;

    /// <summary>
    /// The real location of an existing <paramref name="path"/>, or null when a part of it is
    /// missing, a file stands where a folder must be, or its links loop or run too deep.
    /// </summary>
    public static string? Resolve(string path) => Resolve(path, out _);

    /// <summary>As <see cref="Resolve(string)"/>; <paramref name="looped"/> tells a loop or too many links from a missing part.</summary>
    public static string? Resolve(string path, out bool looped)
    {
        looped = false;
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        PushSegments(pending, full[current.Length..]);
        var links = 0;

        while (pending.TryPop(out var segment))
        {
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, segment);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                // Anything but the last part must be a folder to walk into.
                if (pending.Count > 0 ? !Directory.Exists(next) : !Path.Exists(next))
                    return null;
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                looped = true;
                return null;
            }
            // The link's target replaces it; a relative target is read from the link's own folder.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            PushSegments(pending, target);
        }
        return current;
    }

    /// <summary>
    /// The real location <paramref name="path"/> would have: that of its existing folder
    /// joined with its name, so a file not made yet can be recognised once it is.
    /// </summary>
    public static string ResolveParent(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        var realFolder = folder is null ? null : Resolve(folder);
        return realFolder is null ? full : Path.Join(realFolder, Path.GetFileName(full));
    }

    private static void PushSegments(Stack<string> pending, string relative)
    {
        var segments = relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (var i = segments.Length - 1; i >= 0; i--)
            pending.Push(segments[i]);
    }
}
