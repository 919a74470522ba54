/*
 * Checks the start-up messages about a missing display or video library by passing in lookup
 * functions, so the results do not depend on the machine running the tests.
 */
using Tamsi.Desktop.Hosting;

namespace Tamsi.Desktop.Tests.Hosting;

public sealed class NativeLibraryCheckTests
{
    /// <summary>
    /// Either variable is enough to count as a display, an empty one counts as unset, and a run
    /// that needs no display has no problem.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData("", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(":99", null, true, false)]
    [InlineData(null, null, false, false)]
    public void AMissingDisplayIsNamedWithHowToGetAVirtualOne(string? display, string? wayland, bool needsDisplay, bool problem)
    {
        var message = NativeLibraryCheck.DisplayProblem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        }, needsDisplay);

        Assert.Equal(problem, message is not null);
        if (message is not null)
        {
            Assert.Contains("DISPLAY is not set", message);
            Assert.Contains("xvfb-run -a", message);
        }
    }

    [Fact]
    public void AMissingVideoLibrarySaysHowToInstallItAndThatTheRestWorks()
    {
        var message = NativeLibraryCheck.VideoProblem(_ => false);

        Assert.NotNull(message);
        Assert.Contains("libvlc", message);
        Assert.Contains("apt-get install libvlc5 vlc-plugin-base", message);
        Assert.Contains("everything else works", message);
        // Only the last candidate name is found here, which must suffice: the check has to try
        // them all before reporting a problem.
        Assert.Null(NativeLibraryCheck.VideoProblem(name => name == NativeLibraryCheck.VideoLibraryNames[^1]));
    }
}
