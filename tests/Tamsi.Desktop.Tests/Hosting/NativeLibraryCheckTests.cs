/*
 * Checks the messages about missing displays and native libraries without touching the machine's
 * own set-up. The checks take a delegate that looks up an environment variable or tries a library
 * name, so each test decides what is present. They return null when there is nothing to report and
 * a message otherwise, of which the tests pin the install commands and key phrases, not the whole
 * text.
 */
using Tamsi.Desktop.Hosting;

namespace Tamsi.Desktop.Tests.Hosting;

public sealed class NativeLibraryCheckTests
{
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData("", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(":99", null, true, false)]
    [InlineData(null, null, false, false)]
    public void AMissingDisplayIsNamedWithHowToGetAVirtualOne(string? display, string? wayland, bool needsDisplay, bool problem)
    {
        // An empty DISPLAY counts as unset, and a Wayland display alone does not replace it:
        // "wayland-0" without DISPLAY is still a problem.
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

    [Theory]
    [InlineData("/usr/bin/dotnet", new[] { "/opt/tamsi/Tamsi.Desktop.dll", "--script", "run.txt" }, "dotnet /opt/tamsi/Tamsi.Desktop.dll --script run.txt")]
    [InlineData("/opt/tamsi/tamsi", new[] { "/opt/tamsi/tamsi", "--language", "da" }, "/opt/tamsi/tamsi --language da")]
    [InlineData("/opt/my tamsi/tamsi", new[] { "/opt/my tamsi/tamsi", "--content", "it's here" }, "'/opt/my tamsi/tamsi' --content 'it'\\''s here'")]
    public void TheNoDisplayMessageOffersTheCommandThatRanOnAVirtualScreen(string processPath, string[] arguments, string expected)
    {
        // Under the dotnet host the command is "dotnet" plus the arguments; otherwise the first
        // argument repeats the program's path and must appear once. Arguments with spaces or
        // quotes are quoted for a shell.
        var command = NativeLibraryCheck.CommandThatRan(processPath, arguments);
        var message = NativeLibraryCheck.DisplayProblem(_ => null, needsDisplayVariable: true, command);

        Assert.Equal(expected, command);
        // The line break straight after the command proves that nothing follows it, so the line
        // can be copied whole.
        Assert.Contains("  xvfb-run -a " + expected + "\n", message);
    }

    [Fact]
    public void AMissingGtkTurnsRecognitionFromPixelsOffWithHowToInstallIt()
    {
        var message = NativeLibraryCheck.VisionProblem(_ => false, needsGtk: true);

        Assert.NotNull(message);
        Assert.Contains("apt-get install libgtk-3-0", message);
        Assert.Contains("everything else works", message);
        // One loadable GTK name is enough.
        Assert.Null(NativeLibraryCheck.VisionProblem(name => name == NativeLibraryCheck.GtkLibraryNames[0], needsGtk: true));
        Assert.Null(NativeLibraryCheck.VisionProblem(_ => false, needsGtk: false));
    }

    [Fact]
    public void AMissingVideoLibrarySaysHowToInstallItAndThatTheRestWorks()
    {
        var message = NativeLibraryCheck.VideoProblem(_ => false);

        Assert.NotNull(message);
        Assert.Contains("libvlc", message);
        Assert.Contains("apt-get install libvlc5 vlc-plugin-base", message);
        Assert.Contains("everything else works", message);
        // Only the last name loads here, so the check must try the whole list before it reports a
        // problem.
        Assert.Null(NativeLibraryCheck.VideoProblem(name => name == NativeLibraryCheck.VideoLibraryNames[^1]));
    }
}
