using System.Runtime.InteropServices;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// Caps the C library's malloc arenas. By default glibc gives each thread that allocates its
/// own arena (up to eight per core), and this process has a hundred threads that do: the
/// software GL rasteriser, the vision library, the video decoder, the thread pool. Memory they
/// free stays in their arenas, which together held 160-190 MB of the resident set over a tour
/// of the viewers. Two arenas keep that small, at the price of threads sometimes waiting for
/// each other's malloc. Large blocks (pictures the GL library copies, decoded video frames) are
/// always mapped on their own above a fixed size, so freeing one gives it back to the system:
/// glibc otherwise raises that size each time such a block is freed, until pictures of up to
/// 32 MB come from the heaps and stay there as holes. Set before the window and the native
/// libraries start their threads; a C library without mallopt is left alone.
/// </summary>
internal static partial class NativeHeapLimit
{
    private const int ArenaMaxOption = -8; // M_ARENA_MAX in glibc's malloc.h
    private const int Arenas = 2;
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int MmapThresholdBytes = 256 * 1024;

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            Mallopt(ArenaMaxOption, Arenas);
            Mallopt(MmapThresholdOption, MmapThresholdBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no arenas to cap): nothing to do.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);
}
