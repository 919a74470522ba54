namespace Tamsi.Service.Content;

/// <summary>
/// The publication content folder. Every file the service reads from it goes through
/// <see cref="TryResolve"/>, which refuses anything that would leave the folder.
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

    private readonly string _rootWithSeparator;

    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root))
            throw new DirectoryNotFoundException($"Content folder not found: {Root}");
        _rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
    }

    public string Root { get; }

    /// <summary>
    /// Maps a relative path made of '/'-separated segments inside <paramref name="subfolder"/>
    /// to an existing file. Empty, rooted or dot segments, backslashes, colons and control
    /// characters are refused, and so is a file whose real location (after links) lies outside
    /// the content folder.
    /// </summary>
    public bool TryResolve(string subfolder, string relativePath, out string fullPath)
    {
        fullPath = "";
        if (!IsSafeRelativePath(relativePath))
            return false;

        var candidate = Path.GetFullPath(Path.Combine(Root, subfolder, relativePath.Replace('/', Path.DirectorySeparatorChar)));
        if (!IsInside(candidate) || !File.Exists(candidate))
            return false;

        var linkTarget = new FileInfo(candidate).ResolveLinkTarget(returnFinalTarget: true);
        if (linkTarget is not null && !IsInside(Path.GetFullPath(linkTarget.FullName)))
            return false;

        fullPath = candidate;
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

    private bool IsInside(string fullPath) =>
        fullPath.StartsWith(_rootWithSeparator, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}
