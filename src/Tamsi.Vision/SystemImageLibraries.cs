using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tamsi.Vision;

/// <summary>
/// OpenCV's native library carries its own builds of libjpeg, libpng and the lz4, lzma and zstd
/// compressors and exports their functions under the system libraries' names and versions. The
/// system copies it links (through GTK) are loaded with it, and their own internal calls are
/// then bound to OpenCV's builds: when the video library later decodes a JPEG or PNG through the
/// system libjpeg or libpng, OpenCV's functions run on the system library's structures and the
/// process dies. Loaded first, on their own, the system libraries keep their own functions.
/// </summary>
internal static class SystemImageLibraries
{
    private static readonly string[] s_sharedNames = ["libjpeg.so.62", "libpng16.so.16", "liblzma.so.5", "libzstd.so.1", "liblz4.so.1"];

    /// <summary>Runs before any code of this assembly, so before it loads OpenCV, whichever of its types is used first.</summary>
#pragma warning disable CA2255 // A library's initializer on purpose: the order of native loads is the whole point.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void LoadBeforeOpenCv()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // One that is missing is not linked by anything here either. The handles stay open for the process.
        foreach (var name in s_sharedNames)
            NativeLibrary.TryLoad(name, out _);
    }
}
