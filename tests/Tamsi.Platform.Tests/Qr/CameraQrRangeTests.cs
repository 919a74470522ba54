using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Qr;
using Xunit.Abstractions;

namespace Tamsi.Platform.Tests.Qr;

/// <summary>
/// QR codes printed on a page, as the simulated phone camera sees them: codes made by an
/// independent generator, printed 84 mm wide on an A4 page as the sample's QR page prints
/// its code, seen by the upright 480 × 640 camera from reading heights and tilts.
/// </summary>
public sealed class CameraQrRangeTests(ITestOutputHelper output)
{
    private const int PageWidth = 707;
    private const int PageHeight = 1000;

    public static TheoryData<string> Texts() => new()
    {
        "https://tamsi.example/qr/velkommen",
        "https://tamsi.example/brochure/12/page/5?utm_source=print&utm_medium=magazine&utm_campaign=spring-2026&ref=qr-code-on-page-five",
        "Tamsi Magasin nr. 12 - kun tekst i koden",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void CodesAreReadFromOrdinaryReadingHeightsAndTilts(string text)
    {
        var (code, size, _) = QrTestImages.Encode(text);
        var page = new DeskPage("qr", 0.210f, 0.297f, image: PrintedPage(code, size));
        var desk = new Desk([page]);
        var settings = new ArTrackingSettings { CameraImageWidth = 480, CameraImageHeight = 640 };
        var renderer = new CameraImageRenderer();
        var image = new CameraImage(480, 640);
        var decoder = new ZxingQrDecoder();
        var codeCentre = page.PointOnPage(0.5f, 0.35f + 0.2f * PageWidth / PageHeight);

        var found = new List<string>();
        long frame = 0;
        foreach (var height in new[] { 0.12f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f })
        {
            var row = $"{height:0.00} m:";
            foreach (var tilt in new[] { 0f, 20f, 35f, 50f })
            {
                var camera = new PhoneCamera(settings.VerticalFieldOfView);
                Aim(camera, codeCentre, height, tilt);
                renderer.Render(desk, camera, settings, image, frame++);
                var decoded = decoder.Decode(image.PixelBuffer, image.BufferWidth, image.BufferHeight);
                Assert.True(decoded is null || decoded == text, $"decoded \"{decoded}\"");
                row += decoded is null ? $"  {tilt,2}° -" : $"  {tilt,2}° ✓";
                if (decoded is not null)
                    found.Add($"{height:0.00}/{tilt}");
            }

            output.WriteLine(row);
        }

        // Held flat: every height from 12 to 50 cm. Tilted by 20° or 35° at 20 to 50 cm: all but
        // one pose per code (a single frame; the live camera offers the next one a moment later).
        foreach (var height in new[] { "0.12", "0.20", "0.30", "0.40", "0.50" })
            Assert.Contains($"{height}/0", found);
        var tilted = new[] { "0.20", "0.30", "0.40", "0.50" }.SelectMany(h => new[] { $"{h}/20", $"{h}/35" });
        Assert.True(tilted.Count(found.Contains) >= 7, "tilted poses found: " + string.Join(", ", found));
    }

    /// <summary>Places the camera <paramref name="height"/> above the desk, tilted, with the code at the middle of the picture.</summary>
    private static void Aim(PhoneCamera camera, Vector3 target, float height, float tilt)
    {
        var reach = height * MathF.Tan(tilt * MathF.PI / 180f);
        var best = float.MaxValue;
        foreach (var side in new[] { -1f, 1f })
        {
            var trial = new PhoneCamera(camera.VerticalFieldOfView);
            trial.JumpTo(new Vector3(target.X, height, target.Z + side * reach), 0, tilt);
            if (trial.TryProject(target, 480, 640, out var pixel) && Vector2.Distance(pixel, new Vector2(240, 320)) < best)
            {
                best = Vector2.Distance(pixel, new Vector2(240, 320));
                camera.JumpTo(trial.Position, 0, tilt);
            }
        }
    }

    /// <summary>A white A4 page image with the code printed 40 % of the page wide, its top 35 % down, a quiet zone around it.</summary>
    private static PageImage PrintedPage(byte[] code, int size)
    {
        var pixels = new byte[PageWidth * PageHeight];
        Array.Fill(pixels, (byte)245);
        var side = (int)(PageWidth * 0.4);
        var (left, top) = ((int)(PageWidth * 0.3), (int)(PageHeight * 0.35));
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
                pixels[((top + y) * PageWidth) + left + x] = code[(y * size / side * size) + (x * size / side)] < 128 ? (byte)25 : (byte)245;
        }

        return PageImage.FromGray(PageWidth, PageHeight, pixels);
    }
}
