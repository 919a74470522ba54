namespace Tamsi.Service.Content;

/// <summary>
/// The publication content folder. Every file the service reads from it goes through
/// <see cref="TryResolve"/>, which refuses anything whose real location lies outside the
/// folder's real location, and the service's private files wherever they are.
/// </summary>
public sealed class ContentFolder
{
    public const string RecordsFolder = "records";
    public const string MediaFolder = "media";
    public const string IconsFolder = "icons";
    public const string PagesFolder = "pages";
    public const string DemoFolder = "demo";
    public const string CloudTargetsFile = "cloud-targets.json";
    public const string DeskFile = "desk.json";

    private readonly string _realRoot;
    private readonly string[] _privatePaths;

    /// <param name="root">The content folder.</param>
    /// <param name="privatePaths">
    /// Files and folders never served, even when a publisher links them into the content
    /// folder: the service's private key and its report database.
    /// </param>
    public ContentFolder(string root, IEnumerable<string>? privatePaths = null)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root))
            throw new DirectoryNotFoundException($"Content folder not found: {Root}");
        _realRoot = RealPath.Resolve(Root) ?? throw new DirectoryNotFoundException($"Content folder not found: {Root}");
        _privatePaths = [.. (privatePaths ?? []).Select(path => RealPath.Resolve(path) ?? RealPath.ResolveParent(path))];
    }

    public string Root { get; }

    /// <summary>
    /// Maps a relative path made of '/'-separated segments inside <paramref name="subfolder"/>
    /// to the real location of an existing file. Empty, rooted or dot segments, backslashes,
    /// colons and control characters are refused; so is a file whose real location, after
    /// every link on the way (folders included), lies outside the content folder or in one of
    /// the private paths, and a path whose links loop.
    /// </summary>
    public bool TryResolve(string subfolder, string relativePath, out string fullPath)
    {
        fullPath = "";
        if (!IsSafeRelativePath(relativePath))
            return false;

        var candidate = Path.GetFullPath(Path.Combine(Root, subfolder, relativePath.Replace('/', Path.DirectorySeparatorChar)));
        if (!IsInside(candidate, Root))
            return false;

        // The file is served from its real location, the one that was checked.
        var real = RealPath.Resolve(candidate);
        if (real is null || !File.Exists(real) || !IsInside(real, _realRoot) || IsPrivate(real))
            return false;

        fullPath = real;
        return true;
    }

    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    internal static bool IsSafeRelativePath(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath.Length > 512)
            return false;
        foreach (var segment in relativePath.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
            foreach (var c in segment)
            {
                if (c == '\\' || c == ':' || char.IsControl(c))
                    return false;
            }
        }
        return !Path.IsPathRooted(relativePath);
    }

    private bool IsPrivate(string realPath) =>
        _privatePaths.Any(path => realPath.Equals(path, PathComparison) || IsInside(realPath, path));

    private static StringComparison PathComparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool IsInside(string fullPath, string folder) =>
        fullPath.StartsWith(Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar, PathComparison);
}
