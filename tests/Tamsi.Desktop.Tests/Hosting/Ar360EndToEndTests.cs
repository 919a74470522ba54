using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// The 360° page in the real program on a virtual screen, driven by the script that makes the
/// README's pictures (docs/screenshots/app-360.txt): the live preview on the paper, the viewer
/// opened from it and turned by the phone, and the icon item's panorama dragged by a finger.
/// </summary>
[LongRunning]
public sealed class Ar360EndToEndTests
{
    [SkippableFact]
    public void ThePreviewLivesOnThePaperAndTheViewerTurnsWithThePhoneAndTheFinger()
    {
        using var folder = new TempFolder();
        var shots = folder.File("shots");
        var log = TamsiAppEndToEndTests.Run("app-360.txt", shots, folder.File("data"), folder.File("360.log"), "--language", "en");

        // The panorama's sky and meadow inside the large box page 3 prints.
        var preview = PhoneScreenshot.Load(shots, "app-360-preview.png");
        var box = new Rect(60, 240, 420, 200);
        Assert.True(preview.Count(box, IsSky) > 1500, "sky in the preview");
        Assert.True(preview.Count(box, IsMeadow) > 1500, "meadow in the preview");

        var viewer = PhoneScreenshot.Load(shots, "app-360-viewer.png");
        var screen = new Rect(0, 120, 540, 820);
        Assert.True(viewer.Count(screen, IsSky) > 10000 && viewer.Count(screen, IsMeadow) > 10000, "the panorama fills the screen");

        // Turning the phone left turns the view left: what was ahead moves right on the screen.
        var turned = PhoneScreenshot.Load(shots, "app-360-turned.png");
        var turn = Shift(viewer, turned);
        Assert.InRange(turn, 80, 260);

        // A finger dragged 200 pixels to the left takes the panorama with it.
        var icon = PhoneScreenshot.Load(shots, "app-360-icon-viewer.png");
        var dragged = PhoneScreenshot.Load(shots, "app-360-dragged.png");
        Assert.InRange(Shift(icon, dragged), -240, -150);

        // Closed again: the page, its preview and the scanning view's header are back.
        var closed = PhoneScreenshot.Load(shots, "app-360-closed.png");
        Assert.True(closed.Count(box, IsSky) > 1500, "the preview after closing");
        Assert.True(PhoneScreenshot.Brightness(closed.At(270, 72)) < 0.15f, "the dark header below the notch");

        var lines = TamsiAppEndToEndTests.ConsoleLines(log);
        Assert.Contains("Gyro activated", lines);
        Assert.Contains("Gyro deactivated", lines);
        Assert.Contains("(540 x 960), Android, gyroscope", log);
        Assert.DoesNotContain("[exception]", log);
        Assert.DoesNotContain("[error]", log);
    }

    private static bool IsSky(Color c) => c.B > 0.55f && c.B > c.R + 0.15f && c.B > c.G;

    private static bool IsMeadow(Color c) => c.G > c.R + 0.1f && c.G > c.B + 0.1f;

    /// <summary>How many screen pixels to the right the band around the horizon moved from <paramref name="before"/> to <paramref name="after"/>.</summary>
    private static int Shift(PhoneScreenshot before, PhoneScreenshot after)
    {
        var best = 0;
        var bestDifference = float.MaxValue;
        for (var shift = -300; shift <= 300; shift += 2)
        {
            var sum = 0f;
            var count = 0;
            for (var y = 380; y < 640; y += 6)
            {
                for (var x = Math.Max(0, -shift); x < Math.Min(540, 540 - shift); x += 3)
                {
                    sum += MathF.Abs(PhoneScreenshot.Brightness(before.At(x, y)) - PhoneScreenshot.Brightness(after.At(x + shift, y)));
                    count++;
                }
            }

            // Shifts that leave too little overlap prove nothing.
            if (count < 2000)
                continue;
            var mean = sum / count;
            if (mean < bestDifference)
            {
                bestDifference = mean;
                best = shift;
            }
        }

        return best;
    }
}
