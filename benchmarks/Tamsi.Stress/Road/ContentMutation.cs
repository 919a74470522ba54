namespace Tamsi.Stress.Road;

/// <summary>
/// One change to a publication's content folder: a file given new bytes, or replaced by
/// something that is not a regular file (a folder, a link out of the folder, a device).
/// </summary>
public sealed record ContentMutation(string RelativePath, string Kind, byte[]? Bytes = null, SpecialFile Special = SpecialFile.None)
{
    public override string ToString() => $"{Kind} → {RelativePath}" + (Bytes is { } b ? $" ({b.Length} bytes)" : "");
}

/// <summary>What stands at a path in place of a regular file.</summary>
public enum SpecialFile
{
    None,
    Folder,
    LinkOutside,
    LinkToZeroDevice,
    LinkToItself,
    Fifo,
}
