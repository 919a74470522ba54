namespace Tamsi.Platform.Storage;

/// <summary>
/// Which file a handle or path leads to, whatever name reached it: the device and the
/// file's number on it, so hard links and links of every kind compare equal.
/// </summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode);
