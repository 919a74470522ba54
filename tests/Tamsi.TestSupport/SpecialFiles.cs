using System.Diagnostics;

namespace Tamsi.TestSupport;

/// <summary>Makes the odd files a careless or hostile publisher may leave in a content folder.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a FIFO at <paramref name="path"/> (Linux and macOS).</summary>
    public static void MakeFifo(string path) => Run("mkfifo", path);

    /// <summary>Makes a hard link at <paramref name="link"/> to the file <paramref name="target"/>.</summary>
    public static void MakeHardLink(string target, string link) => Run("ln", target, link);

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })
            ?? throw new InvalidOperationException($"{program} did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed: {errors}");
    }
}
