using System.Runtime.InteropServices;

namespace Tamsi.Desktop.Hosting;

/// <summary>
/// Caps the C library's malloc arenas. By default glibc gives each thread that allocates its
/// own arena (up to eight per core), and this process has a hundred threads that do: the
/// software GL rasteriser, the vision library, the video decoder, the thread pool. Memory they
/// free stays in their arenas, which together held 160-190 MB of the resident set over a tour
/// of the viewers. Two arenas keep that small, at the price of threads sometimes waiting for
/// each other's malloc. Set before the window and the native libraries start their threads;
/// a C library without mallopt is left alone.
/// </summary>
internal static partial class NativeHeapLimit
{
    private const int ArenaMaxOption = -8; // M_ARENA_MAX in glibc's malloc.h
    private const int Arenas = 2;

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            Mallopt(ArenaMaxOption, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no arenas to cap): nothing to do.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);
}
