using System.Diagnostics.CodeAnalysis;
using Tamsi.Platform.Storage;

namespace Tamsi.Service.Content;

/// <summary>
/// The publication content folder. Every file the service reads from it goes through
/// <see cref="TryOpen"/>, which refuses anything whose real location lies outside the
/// folder's real location, anything but regular files, and the service's private files
/// wherever they are and by whatever name.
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

    /// <summary>Whether the service serves the file <paramref name="relativePath"/> of <paramref name="subfolder"/> (see <see cref="TryOpen"/>).</summary>
    public bool Serves(string subfolder, string relativePath)
    {
        if (!TryOpen(subfolder, relativePath, out var file, out _, out _))
            return false;
        file.Dispose();
        return true;
    }

    /// <summary>
    /// Opens a file of <paramref name="subfolder"/> named by a relative path made of
    /// '/'-separated segments. Empty, rooted or dot segments, backslashes, colons and control
    /// characters are refused; so is anything but a regular file, a file whose real location,
    /// after every link on the way (folders included), lies outside the content folder, one of
    /// the service's private files by whatever name (hard links included), and a path whose
    /// links loop. The checks are made on the opened handle itself, so a link swapped while the
    /// file is opened cannot lead elsewhere: read the file from <paramref name="file"/> only,
    /// never again by its name.
    /// </summary>
    /// <param name="detail">For a refused file: what stands there, or why it cannot be read.</param>
    public bool TryOpen(string subfolder, string relativePath, [NotNullWhen(true)] out OpenedFile? file, out ContentRefusal refusal, out string detail)
    {
        file = null;
        detail = "";
        refusal = ContentRefusal.BadPath;
        if (!IsSafeRelativePath(relativePath))
            return false;

        var candidate = Path.GetFullPath(Path.Combine(Root, subfolder, relativePath.Replace('/', Path.DirectorySeparatorChar)));
        if (!IsInside(candidate, Root))
            return false;

        // Checked before opening, so nothing outside is even opened while the links stand still.
        var real = RealPath.Resolve(candidate, out var looped);
        refusal = real is null ? (looped ? ContentRefusal.LinkLoop : ContentRefusal.Missing) : Placement(real);
        if (refusal != ContentRefusal.None)
            return false;

        OpenedFile opened;
        try
        {
            opened = ContentFile.Open(real!);
        }
        catch (NotARegularFileException e)
        {
            (refusal, detail) = (ContentRefusal.NotRegularFile, e.Kind);
            return false;
        }
        catch (FileNotFoundException)
        {
            refusal = ContentRefusal.Missing;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (refusal, detail) = (ContentRefusal.Unreadable, e.Message);
            return false;
        }

        // Checked again on what was opened: a link swapped in the meantime shows here.
        refusal = VerifyOpened(opened);
        if (refusal != ContentRefusal.None)
        {
            opened.Dispose();
            return false;
        }

        file = opened;
        return true;
    }

    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    private ContentRefusal Placement(string realPath)
    {
        if (IsPrivate(realPath))
            return ContentRefusal.Private;
        return IsInside(realPath, _realRoot) ? ContentRefusal.None : ContentRefusal.OutsideFolder;
    }

    private ContentRefusal VerifyOpened(OpenedFile opened)
    {
        if (opened.Identity is { } identity && PrivateIdentities().Contains(identity))
            return ContentRefusal.Private;
        if (!ContentFile.TellsRealPaths)
            return ContentRefusal.None;
        // A file deleted or moved away since it was opened has no place to check: refuse it.
        return opened.RealPath() is { } real ? Placement(real) : ContentRefusal.Missing;
    }

    // Read on every check: the report database's journal files come and go, the key may be renewed.
    private HashSet<FileIdentity> PrivateIdentities()
    {
        var identities = new HashSet<FileIdentity>();
        foreach (var path in _privatePaths)
        {
            if (ContentFile.IdentityOf(path) is { } identity)
                identities.Add(identity);
            if (!Directory.Exists(path))
                continue;
            var files = Directory.EnumerateFiles(path, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true });
            foreach (var file in files)
            {
                if (ContentFile.IdentityOf(file) is { } inside)
                    identities.Add(inside);
            }
        }

        return identities;
    }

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
