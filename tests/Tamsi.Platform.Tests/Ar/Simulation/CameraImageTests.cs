/*
 * Drives the simulated camera through an ArRig and checks the grayscale pictures it draws of a
 * desk of pages. Each test builds a rig, sets up desk and camera, calls Host.Step so that a frame
 * is drawn, and then reads the image from CameraDevice. The pictures are judged by decoding a QR
 * code, by comparing the mean shade of quadrants, or by marking pixels and seeing whether they
 * survive. The device refuses settings until the engine has made its first step, so tests that set
 * a format or focus mode step first.
 */
using System.Diagnostics;
using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.TestSupport;
using ZXing;
using ZXing.Common;

namespace Tamsi.Platform.Tests.Ar.Simulation;

public sealed class CameraImageTests : IDisposable
{
    private const string QrText = "https://tamsi.example/brochure/12?page=3";
    /// <summary>
    /// The test framework makes a new instance for each test case, so each QR case writes its page
    /// and desk file into its own folder, which Dispose removes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tamsi-ar-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The rows try a clear picture, then blur with noise, then a tilted camera. The theory is
    /// skippable because it depends on an external program.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 0, 0f)]
    [InlineData(1, 30, 0f)]
    [InlineData(0, 0, 25f)]
    public void QrCodePrintedOnAPageDecodesFromTheCameraImageOnlyWhileInView(int blurRadius, int noise, float tilt)
    {
        var qrencode = NativeRequirement.RequireProgram("qrencode", "apt-get install qrencode");
        Run(qrencode, "-o", Path.Combine(_folder, "qr-page.png"), "-s", "6", "-m", "8", QrText);
        File.WriteAllText(Path.Combine(_folder, DeskFile.FileName), """
            { "pages": [ { "name": "qr-page", "image": "qr-page.png", "width": 0.1, "height": 0.1,
                           "x": 0.2, "z": 0.1, "turn": 15, "deviceTarget": null } ] }
            """);
        Assert.True(DeskFile.TryLoad(Path.Combine(_folder, DeskFile.FileName), out var desk, out var error), error);

        using var rig = new ArRig(desk, new ArTrackingSettings { InitializationDelaySeconds = 0, BlurRadius = blurRadius, NoiseAmplitude = noise });
        rig.Host.Step();
        Assert.True(rig.Ar.CameraDevice.SetFrameFormat(CameraPixelFormat.Grayscale, true));
        var camera = rig.Ar.Camera;
        // The page is turned 15 degrees and the camera 10 more than the heading AimAt chose, so
        // the code has to decode when it is not square to the picture.
        camera.AimAt(desk.Pages[0], 0.22f);
        camera.SetPose(camera.Position, camera.Heading + 10, tilt);
        // Tilting moves the point looked at by height times tan(tilt), so the camera backs off by
        // that much to keep the page in view. At 25 degrees this is about 0.47 of the height; at 0
        // it is nothing.
        camera.Pan(0, -camera.Height * MathF.Tan(tilt * MathF.PI / 180f));
        rig.Host.Step();

        Assert.Equal(QrText, Decode(rig.Ar.CameraDevice.GetCameraImage(CameraPixelFormat.Grayscale)!));

        // A sideways move of three page widths takes the code out of the picture, so a decode here
        // would mean that an old image was still being served.
        camera.Pan(0.3f, 0);
        rig.Host.Step();
        Assert.Null(Decode(rig.Ar.CameraDevice.GetCameraImage(CameraPixelFormat.Grayscale)!));
    }

    [Theory]
    [InlineData(0f, 0f, 0)]     // upright page, upright camera: the mark is top-left
    [InlineData(90f, 90f, 0)]   // turned page, camera turned with it: still top-left
    [InlineData(90f, 0f, 1)]    // page turned clockwise under an upright camera: its top-left corner goes top-right
    [InlineData(180f, 0f, 2)]   // page upside down: bottom-right
    public void PagesAppearTheRightWayRound(float pageTurn, float cameraHeading, int expectedQuadrant)
    {
        // A white page with a black block in its top-left quarter.
        const int size = 200;
        // Pixels lie row by row: for each of the first 100 rows the fill starts at y * 200 and
        // blackens 100 pixels, leaving the other three quarters at 255.
        var pixels = ArRig.Filled(size * size, 255);
        for (var y = 0; y < size / 2; y++)
            Array.Fill(pixels, (byte)0, y * size, size / 2);
        var page = new DeskPage("marked", 0.2f, 0.2f, turn: pageTurn, image: PageImage.FromGray(size, size, pixels));
        using var rig = new ArRig(new Desk([page]));
        rig.Ar.Camera.JumpTo(new Vector3(0, 0.3f, 0), cameraHeading);
        rig.Host.Step();

        var image = rig.Ar.CameraDevice.GetViewImage();
        // The black block makes its quadrant the one with the lowest mean, so the index found
        // tells which way round the page was drawn.
        var darkest = Enumerable.Range(0, 4).MinBy(q => QuadrantMean(image, q));

        Assert.Equal(expectedQuadrant, darkest);
    }

    /// <summary>
    /// In the second row autofocus is refused and the mode stays Normal, so a caller has to look at
    /// the returned value rather than assume the mode took effect.
    /// </summary>
    [Theory]
    [InlineData(true, CameraFocusMode.ContinuousAutofocus, true, CameraFocusMode.ContinuousAutofocus)]
    [InlineData(false, CameraFocusMode.ContinuousAutofocus, false, CameraFocusMode.Normal)]
    [InlineData(false, CameraFocusMode.Normal, true, CameraFocusMode.Normal)]
    public void FocusModeIsAcceptedAsTheCameraAllows(bool acceptsAutofocus, CameraFocusMode asked, bool accepted, CameraFocusMode result)
    {
        using var rig = new ArRig(Desk.Empty, new ArTrackingSettings { InitializationDelaySeconds = 0, AcceptsContinuousAutofocus = acceptsAutofocus });
        // Before the first step even a mode that the camera supports is refused.
        Assert.False(rig.Ar.CameraDevice.SetFocusMode(asked));
        rig.Host.Step();

        Assert.Equal(accepted, rig.Ar.CameraDevice.SetFocusMode(asked));
        Assert.Equal(result, rig.Ar.CameraDevice.FocusMode);
    }

    [Fact]
    public void OnlyGrayscaleFramesAreDeliveredAndTheImageIsRedrawnInPlace()
    {
        using var rig = new ArRig(new Desk([ArRig.WhitePage("p", 0.2f, 0.3f)]), new ArTrackingSettings { InitializationDelaySeconds = 0, NoiseAmplitude = 10 });
        rig.Host.Step();
        var device = rig.Ar.CameraDevice;

        // No image is handed out until its format has been asked for, even though the engine is
        // already running.
        Assert.Null(device.GetCameraImage(CameraPixelFormat.Grayscale));
        Assert.False(device.SetFrameFormat(CameraPixelFormat.Rgb, true));
        Assert.True(device.SetFrameFormat(CameraPixelFormat.Grayscale, true));
        Assert.Null(device.GetCameraImage(CameraPixelFormat.Rgb));

        var first = device.GetCameraImage(CameraPixelFormat.Grayscale)!;
        // The copy is needed because the next step redraws the same buffer; without it the last
        // assertion would compare the buffer with itself.
        var firstPixels = first.PixelBuffer.ToArray();
        rig.Host.Step();
        var second = device.GetCameraImage(CameraPixelFormat.Grayscale)!;

        Assert.Same(first, second);
        Assert.Equal((640, 480, 640 * 480), (second.BufferWidth, second.BufferHeight, second.PixelBuffer.Length));
        Assert.Equal(rig.Host.Engine.Clock.FrameCount, second.FrameNumber);
        // Camera and desk stand still, so it is the noise that makes the two frames differ.
        Assert.NotEqual(firstPixels, second.PixelBuffer);
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("camera moves", true)]
    [InlineData("field of view", true)]
    [InlineData("another desk", true)]
    [InlineData("blur", true)]
    [InlineData("desk shade", true)]
    [InlineData("noise", true)]
    public void AStillPictureIsKeptUntilWhatItShowsChanges(string change, bool redrawn)
    {
        // The test keeps this settings object and changes it after the rig is built; the rig must
        // notice such changes at the next step.
        var settings = new ArTrackingSettings { InitializationDelaySeconds = 0 };
        using var rig = new ArRig(new Desk([ArRig.WhitePage("p", 0.2f, 0.3f)]), settings);
        rig.Ar.Camera.JumpTo(new Vector3(0, 0.3f, 0));
        rig.Host.Step();
        var device = rig.Ar.CameraDevice;
        // A shade the desk never shows marks the pixels of the last drawing.
        device.GetViewImage().PixelBuffer.AsSpan().Fill(1);
        var version = device.GetViewImage().ContentVersion;

        switch (change)
        {
            case "camera moves": rig.Ar.Camera.Pan(0.01f, 0); break;
            case "field of view": rig.Ar.Camera.VerticalFieldOfView = 40f; break;
            // The new desk has the same content as the old one, yet replacing it still counts as a
            // change and forces a redraw.
            case "another desk": rig.Ar.ReplaceDesk(new Desk([ArRig.WhitePage("p", 0.2f, 0.3f)])); break;
            case "blur": settings.BlurRadius = 1; break;
            case "desk shade": settings.DeskShade = 90; break;
            case "noise": settings.NoiseAmplitude = 5; break;
        }

        rig.Host.Step();
        var image = device.GetViewImage();

        // The frame number advances even when the pixels are kept, so it cannot be used to detect
        // a new picture; ContentVersion is what tells.
        Assert.Equal(rig.Host.Engine.Clock.FrameCount, image.FrameNumber);
        Assert.Equal(redrawn, !image.PixelBuffer.All(p => p == 1));
        Assert.Equal(redrawn, image.ContentVersion != version);
    }

    /// <summary>
    /// Averages the shade over one quarter of the image. For 640 x 480, quadrant 1 covers columns
    /// 320 to 639 and rows 0 to 239.
    /// </summary>
    private static double QuadrantMean(CameraImage image, int quadrant)
    {
        // Quadrants: 0 top-left, 1 top-right, 2 bottom-right, 3 bottom-left.
        var halfWidth = image.BufferWidth / 2;
        var halfHeight = image.BufferHeight / 2;
        var left = quadrant is 0 or 3 ? 0 : halfWidth;
        var top = quadrant is 0 or 1 ? 0 : halfHeight;
        long sum = 0;
        for (var y = top; y < top + halfHeight; y++)
        {
            for (var x = left; x < left + halfWidth; x++)
                sum += image.PixelBuffer[y * image.BufferWidth + x];
        }

        return sum / (double)(halfWidth * halfHeight);
    }

    /// <summary>
    /// Returns the QR text, or null when no code is found. Rotation retries and the harder search
    /// are off, so the picture must be readable at the first plain attempt.
    /// </summary>
    private static string? Decode(CameraImage image)
    {
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = false },
        };
        var source = new RGBLuminanceSource(image.PixelBuffer, image.BufferWidth, image.BufferHeight, RGBLuminanceSource.BitmapFormat.Gray8);
        return reader.Decode(source)?.Text;
    }

    /// <summary>
    /// Runs a program to its end and fails the test on a timeout or a nonzero exit code. Arguments
    /// are passed as a list, so spaces or question marks in them need no quoting.
    /// </summary>
    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        Assert.True(process.WaitForExit(10_000), $"{program} did not finish");
        Assert.True(process.ExitCode == 0, $"{program} failed: {process.StandardError.ReadToEnd()}");
    }
}
