/*
 * Copies a source folder to a root and holds all its files in memory, so that damage can be undone
 * without the source. The cycle is Apply, once or several times, then Restore, then the next set
 * of changes; Dispose removes the copy. Apply notes each path in the touched set, and Restore
 * rewrites just those paths from the stored bytes. Both clear a path through Remove first, since a
 * link, folder or pipe may stand there.
 */
using System.Runtime.InteropServices;

namespace Tamsi.Stress.Road;

/// <summary>
/// A working copy of a publication folder that changes are made to and taken back from: it
/// keeps every file's original bytes, applies <see cref="ContentMutation"/>s and restores the
/// paths they touched, whatever now stands there.
/// </summary>
public sealed class PristineFolder : IDisposable
{
    public const string Desk = "desk.json";
    public const string CloudTargets = "cloud-targets.json";

    private readonly Dictionary<string, byte[]> _originals = new(StringComparer.Ordinal);
    /// <summary>
    /// Each entry must also be a key of the originals, or Restore throws when it looks up the
    /// bytes.
    /// </summary>
    private readonly HashSet<string> _touched = new(StringComparer.Ordinal);
    private readonly string _outside;

    public PristineFolder(string source, string root)
    {
        Root = root;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // Keys use forward slashes on every platform, which the prefix filters below depend
            // on.
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            var bytes = File.ReadAllBytes(file);
            _originals[relative] = bytes;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, relative))!);
            File.WriteAllBytes(Path.Combine(root, relative), bytes);
        }

        // Sorted because enumeration order is not guaranteed; an index into the list then means
        // the same file on each run.
        Records = [.. _originals.Keys.Where(k => k.StartsWith("records/", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
        Media = [.. _originals.Keys.Where(k => k.StartsWith("media/", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
        DeskPictures = [.. _originals.Keys.Where(k => k.StartsWith("pages/", StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
        // A file beside the folder, as a private file a link might reach.
        _outside = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(root))!, "outside-secret.txt");
        File.WriteAllText(_outside, "SECRET outside the content folder");
    }

    public string Root { get; }

    public IReadOnlyList<string> Records { get; }

    public IReadOnlyList<string> Media { get; }

    public IReadOnlyList<string> DeskPictures { get; }

    /// <summary>
    /// Returns the stored array itself, not a copy: writing to it would change what Restore puts
    /// back. An unknown path throws.
    /// </summary>
    public byte[] Bytes(string relative) => _originals[relative];

    public void Apply(ContentMutation change)
    {
        var path = Path.Combine(Root, change.RelativePath);
        // Noted before anything is changed, so a change that fails halfway is still restored.
        _touched.Add(change.RelativePath);
        // Without this, writing over a link left by an earlier change would write into the link's
        // target.
        Remove(path);
        switch (change.Special)
        {
            case SpecialFile.None:
                File.WriteAllBytes(path, change.Bytes ?? []);
                break;
            case SpecialFile.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.json"), "{}");
                break;
            case SpecialFile.LinkOutside:
                File.CreateSymbolicLink(path, _outside);
                break;
            case SpecialFile.LinkToZeroDevice:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case SpecialFile.LinkToItself:
                File.CreateSymbolicLink(path, path);
                break;
            case SpecialFile.Fifo:
                // The mode is 0644 in octal. Opening such a pipe to read normally blocks until a
                // writer opens it.
                if (mkfifo(path, 0b110_100_100) != 0)
                    throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
                break;
        }

        // The desk is reloaded when its time changes; make sure it does.
        if (change.RelativePath == Desk && change.Special == SpecialFile.None)
            File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(_touched.Count + 1));
    }

    /// <summary>Puts back every path changed since the last restore.</summary>
    public void Restore()
    {
        foreach (var relative in _touched)
        {
            var path = Path.Combine(Root, relative);
            Remove(path);
            File.WriteAllBytes(path, _originals[relative]);
            // One second ahead, where Apply stamps at least two, so a restore right after a change
            // still shows a different time.
            if (relative == Desk)
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(1));
        }

        _touched.Clear();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
            File.Delete(_outside);
        }
        catch (IOException)
        {
        }
    }

    private static void Remove(string path)
    {
        var info = new FileInfo(path);
        // The link test comes first so that the link itself is deleted, not what it points to,
        // even when it points to itself. A path where nothing stands falls through all branches.
        if (info.LinkTarget is not null || (info.Exists && !info.Attributes.HasFlag(FileAttributes.Directory)))
            info.Delete();
        else if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
        else if (File.Exists(path))
            File.Delete(path);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
