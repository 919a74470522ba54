using Xunit;

namespace Tamsi.TestSupport;

/// <summary>
/// Tests that need a native piece (virtual screen, libvlc, a command-line tool) call
/// <see cref="Require"/>: outside CI a missing piece skips the test with a reason that
/// names it; under CI (CI=true) it fails the test, because .ci/run installs everything.
/// </summary>
public static class NativeRequirement
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <param name="piece">What is needed, e.g. "libvlc (apt-get install libvlc5 vlc-plugin-base)".</param>
    /// <param name="available">Whether it is there.</param>
    public static void Require(string piece, bool available)
    {
        if (available)
            return;
        if (IsCi)
            throw new Xunit.Sdk.XunitException($"{piece} is missing, but CI must run this test");
        throw new SkipException($"{piece} is not installed");
    }

    /// <summary>Requires a program on the PATH.</summary>
    public static string RequireProgram(string program, string installHint)
    {
        var path = FindOnPath(program);
        Require($"{program} ({installHint})", path is not null);
        return path!;
    }

    public static string? FindOnPath(string program)
    {
        var paths = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return paths.Select(p => Path.Combine(p, program)).FirstOrDefault(File.Exists);
    }
}
