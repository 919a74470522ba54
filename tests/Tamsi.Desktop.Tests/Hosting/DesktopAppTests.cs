/*
 * Runs the built program as a separate process and judges it from outside: exit code, error
 * output, log file and screenshots. The scripted test plays one script twice, probes pixels of the
 * saved pictures at places computed from the window layout, and requires both runs to give
 * identical files. The remaining tests start the program with a bad script, a page that is not on
 * the desk, or no display, and expect it to stop early with a message that names the cause.
 * DesktopProcess starts the program either on a virtual screen or directly.
 */
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Window;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>The real program, started as a user would start it, on a virtual screen when it needs one.</summary>
[LongRunning]
public sealed class DesktopAppTests
{
    private const string Script =
        """
        # The info screen of the first launch closed, page 5 (its QR code's link screen dismissed), a tap, the network off, a refused turn; then page 2.
        at 0.6 tap 495 79
        at 0.8 aim page 5
        at 1.3 tap 464 758
        at 1.4 tap 270 480
        at 1.5 network off
        at 1.6 turn landscape
        at 1.8 screenshot page5.png
        at 1.9 aim page 2
        at 2.3 screenshot page2.png
        at 2.4 quit
        """;

    [SkippableFact]
    public void AScriptedRunShowsThePhoneOverTheDeskLogsWhatItDidAndDrawsTheSamePicturesEveryTime()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), Script);

        // Side by side: a fixed-step run draws the same pictures however busy the machine is.
        var runs = new[] { "first", "second" }.AsParallel().AsOrdered().Select(name => RunScript(folder, name)).ToArray();
        // AsOrdered keeps the results in the order of the names, so first really is the run called
        // first.
        var (first, second) = (runs[0], runs[1]);

        var page5 = Decode(first.Shots, "page5.png");
        var page2 = Decode(first.Shots, "page2.png");
        // Computed from the size of the screenshot with the program's own layout code, so the
        // probes below move along if the window size or the layout changes.
        var layout = WindowLayout.Compute(page5.Width, page5.Height, 540, 960);
        var phone = layout.Phone;

        // The app's dark header sits at the top of the phone, below the notch.
        var header = Pixel(page5, phone.X + phone.Width * 0.5f, phone.Y + (36 + 12) * layout.Scale);
        // The point is 12 phone pixels below a notch of 36, scaled to the window.
        Assert.True(Brightness(header) < 0.15f, $"header {header}");
        // Around the phone: the window's background; right of it: the panel.
        AssertColor(new Color(40 / 255f, 43 / 255f, 48 / 255f), Pixel(page5, 4, page5.Height - 4));
        AssertColor(new Color(28 / 255f, 31 / 255f, 36 / 255f), Pixel(page5, layout.Panel.X + 6, page5.Height - 4));
        // The page fills the middle of the screen: light paper with dark print on it.
        var middle = new Rect(phone.X + phone.Width * 0.1f, phone.Y + phone.Height * 0.3f, phone.Width * 0.8f, phone.Height * 0.4f);
        // The limits are numbers of samples, not pixels: Count looks at every second pixel both
        // ways, about a quarter of the area.
        Assert.True(Count(page5, middle, b => b < 0.3f) > 200, "print on the page");
        Assert.True(Count(page5, middle, b => b > 0.85f) > 2000, "paper around the print");
        // Guards the comparison of the two runs as well: a view that never changed would also draw
        // the same pictures twice.
        Assert.True(Differs(page5, page2, middle) > 1000, "another page in view looks different");

        // Compares the files byte by byte, without any tolerance, so anything that depends on real
        // time or chance in a frame fails here.
        Assert.Equal(File.ReadAllBytes(Path.Combine(first.Shots, "page5.png")), File.ReadAllBytes(Path.Combine(second.Shots, "page5.png")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(first.Shots, "page2.png")), File.ReadAllBytes(Path.Combine(second.Shots, "page2.png")));

        var log = first.Log;
        // The address is cut off before the port, which this check leaves open.
        Assert.Contains("Publication service: https://127.0.0.1:", log);
        Assert.Contains("Desk: 10 pages from ", log);
        Assert.Contains("Started: device phone (540 x 960)", log);
        Assert.Contains("Script line 3 at 0.8 s: aim page 5", log);
        Assert.Contains("Simulator: Camera on page 5 (brochure-12-page-5)", log);
        Assert.Contains("Simulator: Network off", log);
        // The script's turn to landscape must be refused visibly in the log, not silently ignored.
        Assert.Contains("Simulator: Turn refused: the app keeps the screen in portrait here", log);
        Assert.Contains("Screenshot saved: " + Path.Combine(first.Shots, "page5.png"), log);
        Assert.Contains("Quit: the script asked for it", log);
        Assert.DoesNotContain("[exception]", log);
        // The pattern is matched without the multiline option, so ^ ties it to the start of the
        // log and it checks the form of the first entry.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[info\] ", log);
    }

    [Fact]
    public void ABadScriptStopsTheProgramBeforeItStartsWithTheLineNamed()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("bad.txt"), "at 1 aim page 2\nat 2 tap 100\n");

        // No display is offered, yet the script's exit code is expected: the script is read before
        // the screen is looked for.
        var result = DesktopProcess.RunDirectly(withDisplay: false, "--script", folder.File("bad.txt"), "--data-dir", folder.File("data"));

        Assert.Equal(DesktopApp.BadScriptExitCode, result.ExitCode);
        Assert.Contains("Bad script: bad.txt, line 2: expected 2 values, got 1: \"at 2 tap 100\"", result.Errors);
        // The missing data folder shows that the program stopped before it set anything up.
        Assert.False(Directory.Exists(folder.File("data")), "nothing started");
    }

    [SkippableFact]
    public void AScriptAimingAtAPageTheDeskDoesNotHoldIsRefusedBeforeTheRun()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("missing.txt"), "at 1 aim page 2\nat 2 aim page 42\nat 3 screenshot never.png\n");

        var result = DesktopProcess.RunOnVirtualScreen("--script", folder.File("missing.txt"), "--data-dir", folder.File("data"), "--screenshot-dir", folder.File("shots"));

        Assert.Equal(DesktopApp.BadScriptExitCode, result.ExitCode);
        Assert.Contains("Bad script: " + folder.File("missing.txt") + ", line 2: there is no page 42 on the desk (it holds 10)", result.Errors);
        // The screenshot folder must not have been made either.
        Assert.False(Directory.Exists(folder.File("shots")), "no frame ran");
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysWhatIsMissingAndExits()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display variable is an X11 matter");
        using var folder = new TempFolder();

        // Should the program start after all, it ends by itself after one second and the exit code
        // below tells the difference.
        var result = DesktopProcess.RunDirectly(withDisplay: false, "--data-dir", folder.File("data"), "--quit-after", "1");

        Assert.Equal(NativeLibraryCheck.NoDisplayExitCode, result.ExitCode);
        Assert.Contains("no display, DISPLAY is not set", result.Errors);
        // The message must also offer the way out, the command that provides a virtual screen.
        Assert.Contains("xvfb-run -a", result.Errors);
    }

    /// <summary>
    /// Each run gets its own folders for pictures and data and its own log, because two of them run
    /// at the same time; they share only the script, which is read and not written.
    /// </summary>
    private static (string Shots, string Log) RunScript(TempFolder folder, string name)
    {
        var shots = folder.File(name + "-shots");
        var log = folder.File(name + ".log");
        // The fixed 30 frames per second ties the script's times to frame numbers, which the equal
        // pictures of two runs rest on.
        var result = DesktopProcess.RunOnVirtualScreen(
            "--script", folder.File("run.txt"), "--screenshot-dir", shots, "--log-file", log,
            "--data-dir", folder.File(name + "-data"), "--fps", "30");
        // The program's error output goes into the message, since the exit code alone would not
        // say why a run failed.
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Errors}");
        // The log is read only once the process has ended, so it is complete.
        return (shots, File.ReadAllText(log));
    }

    /// <summary>
    /// Fails with a message of its own for a picture that is missing and one that does not decode,
    /// so the texture returned is not null.
    /// </summary>
    private static Texture Decode(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        Assert.True(File.Exists(path), $"{name} was not saved");
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(path), ImageDecoder.DefaultMaxPixels, out var texture, out var error), error);
        return texture!;
    }

    /// <summary>
    /// Reads one pixel from rows of four bytes each, the first row at the top; the fourth byte is
    /// ignored. In an image 100 wide, x 4 and y 2 give (2 × 100 + 4) × 4 = 816. Coordinates are cut
    /// to whole pixels, and the caller must keep them inside the image.
    /// </summary>
    private static Color Pixel(Texture image, float x, float y)
    {
        var offset = ((int)y * image.Width + (int)x) * 4;
        var pixels = image.Pixels;
        return new Color(pixels[offset] / 255f, pixels[offset + 1] / 255f, pixels[offset + 2] / 255f);
    }

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>
    /// Counts the samples whose brightness, from 0 to 1, passes the test. The right and bottom
    /// edges of the area are excluded.
    /// </summary>
    private static int Count(Texture image, Rect area, Func<float, bool> test)
    {
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y += 2)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x += 2)
            {
                if (test(Brightness(Pixel(image, x, y))))
                    count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Counts the samples whose brightness differs by more than 0.2. Both images are read at the
    /// same coordinates, so they must have the same size, as two screenshots of one run do.
    /// </summary>
    private static int Differs(Texture a, Texture b, Rect area)
    {
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y += 2)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x += 2)
            {
                if (MathF.Abs(Brightness(Pixel(a, x, y)) - Brightness(Pixel(b, x, y))) > 0.2f)
                    count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Allows each channel to be off by 6 of 255 levels, so an expected 40 accepts about 34 to 46;
    /// one channel beyond that is enough to fail.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        const float tolerance = 6f / 255f;
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
