namespace Tamsi.Platform.Video;

/// <summary>Turns what a player is asked to open into a full file path or an http/https URL.</summary>
internal static class VideoAddressResolver
{
    /// <summary>
    /// The address to open; <paramref name="problem"/> tells why it cannot be opened (then the
    /// returned text is the best description of what was asked for).
    /// </summary>
    public static string Resolve(VideoLocation location, string path, string streamingAssetsFolder, Func<string, bool> fileExists, out VideoErrorCode problem)
    {
        problem = VideoErrorCode.None;
        if (location == VideoLocation.RelativeToStreamingAssets)
            return ResolveAsset(path, streamingAssetsFolder, fileExists, out problem);

        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && !IsDrivePath(path))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                return uri.AbsoluteUri;
            if (uri.IsFile)
                return ExistingFile(uri.LocalPath, fileExists, out problem);
            problem = VideoErrorCode.InvalidAddress;
            return path;
        }

        if (!Path.IsPathFullyQualified(path))
        {
            problem = VideoErrorCode.InvalidAddress;
            return path;
        }

        return ExistingFile(Path.GetFullPath(path), fileExists, out problem);
    }

    private static string ResolveAsset(string path, string folder, Func<string, bool> fileExists, out VideoErrorCode problem)
    {
        problem = VideoErrorCode.None;
        if (string.IsNullOrEmpty(folder) || Path.IsPathRooted(path))
        {
            problem = VideoErrorCode.InvalidAddress;
            return path;
        }

        // Asset paths come from the app, but a path must still not climb out of the folder.
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, path));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            problem = VideoErrorCode.InvalidAddress;
            return path;
        }

        return ExistingFile(full, fileExists, out problem);
    }

    private static string ExistingFile(string fullPath, Func<string, bool> fileExists, out VideoErrorCode problem)
    {
        problem = fileExists(fullPath) ? VideoErrorCode.None : VideoErrorCode.FileNotFound;
        return fullPath;
    }

    // "C:\clips\a.mp4" parses as a URI with scheme "c" on Windows-style paths.
    private static bool IsDrivePath(string path) => path.Length >= 3 && char.IsLetter(path[0]) && path[1] == ':' && (path[2] == '\\' || path[2] == '/');
}
