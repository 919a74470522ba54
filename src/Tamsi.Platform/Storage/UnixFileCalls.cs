using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tamsi.Platform.Storage;

/// <summary>
/// The few C library calls a safe open needs that .NET does not offer: open without blocking
/// (a FIFO would otherwise hold the caller until a writer comes) and the type and identity of
/// what was opened. statx is used because its layout is the same on every Linux architecture.
/// </summary>
internal static unsafe partial class UnixFileCalls
{
    public const uint TypeMask = 0xF000;
    public const uint RegularFile = 0x8000;
    public const uint Folder = 0x4000;
    public const uint Fifo = 0x1000;
    public const uint CharacterDevice = 0x2000;
    public const uint BlockDevice = 0x6000;
    public const uint Socket = 0xC000;
    public const uint SymbolicLink = 0xA000;

    // The same values on x64 and arm64 Linux.
    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint BasicStats = 0x7FF;

    /// <summary>Whether these calls may be made here.</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>Opens <paramref name="path"/> for reading without waiting for a FIFO's writer.</summary>
    public static SafeFileHandle OpenForReading(string path, out int errorNumber)
    {
        var descriptor = Open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        errorNumber = descriptor < 0 ? Marshal.GetLastPInvokeError() : 0;
        return new SafeFileHandle(descriptor, ownsHandle: true);
    }

    /// <summary>The status of an open handle; false with the error number when it cannot be read.</summary>
    public static bool TryStatus(SafeFileHandle handle, out FileStatus status, out int errorNumber)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return TryStatus((int)handle.DangerousGetHandle(), "", AtEmptyPath, out status, out errorNumber);
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    /// <summary>The status of what <paramref name="path"/> leads to, links followed.</summary>
    public static bool TryStatus(string path, out FileStatus status, out int errorNumber) =>
        TryStatus(AtCurrentFolder, path, 0, out status, out errorNumber);

    private static bool TryStatus(int folder, string path, int flags, out FileStatus status, out int errorNumber)
    {
        var buffer = stackalloc byte[256];
        if (Statx(folder, path, flags, BasicStats, buffer) != 0)
        {
            errorNumber = Marshal.GetLastPInvokeError();
            status = default;
            return false;
        }

        errorNumber = 0;
        var mode = *(ushort*)(buffer + 28);
        var inode = *(ulong*)(buffer + 32);
        var size = *(ulong*)(buffer + 40);
        var modifiedSeconds = *(long*)(buffer + 112);
        var modifiedNanoseconds = *(uint*)(buffer + 120);
        var device = ((ulong)*(uint*)(buffer + 136) << 32) | *(uint*)(buffer + 140);
        status = new FileStatus(mode, new FileIdentity(device, inode), (long)size,
            DateTime.UnixEpoch.AddTicks(modifiedSeconds * TimeSpan.TicksPerSecond + modifiedNanoseconds / 100));
        return true;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, byte* buffer);

    /// <summary>The part of a file's status the safe open uses.</summary>
    public readonly record struct FileStatus(uint Mode, FileIdentity Identity, long Length, DateTime LastWriteTimeUtc)
    {
        public uint Type => Mode & TypeMask;
    }
}
