using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Tamsi.Desktop.Video;

/// <summary>
/// Finds the native library. Linux distributions ship only versioned names (libvlc.so.5,
/// libvlccore.so.9) unless the development package is installed, so the binding's
/// unversioned names are mapped to them.
/// </summary>
internal static class VlcNativeLibrary
{
    private static readonly object s_gate = new();
    private static bool s_installed;

    /// <summary>Names to try for a library the binding asks for, best first.</summary>
    public static IReadOnlyList<string> Candidates(string requested) => requested switch
    {
        "libvlc" => ["libvlc.so.5", "libvlc.so", "libvlc"],
        "libvlccore" => ["libvlccore.so.9", "libvlccore.so", "libvlccore"],
        _ => [requested],
    };

    public static void InstallResolver()
    {
        lock (s_gate)
        {
            if (s_installed)
                return;
            s_installed = true;
            if (!OperatingSystem.IsLinux())
                return;
            try
            {
                NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            }
            catch (InvalidOperationException)
            {
                // Someone else already resolves for the binding; theirs stands.
            }
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        foreach (var candidate in Candidates(name))
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
                return handle;
        }

        return IntPtr.Zero;
    }
}
