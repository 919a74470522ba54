using System.Diagnostics;
using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Rendering;
using Tamsi.Service;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// The desktop app with a video file as its camera, under Xvfb: a clip of page 1 drawn by the
/// engine's CPU camera along a known path (sliding in from the side, then held where "aim page 1"
/// holds the simulated camera), encoded with ffmpeg and played as --camera FILE.
/// </summary>
public sealed class VideoCameraEndToEndTests
{
    private const int Width = 480;
    private const int Height = 640;
    private static readonly Color s_linkColour = new(0x1E / 255f, 0x6F / 255f, 0xD9 / 255f);

    [SkippableFact]
    public void PageInTheVideoIsRecognisedAndTheLinkLiesOnItsPrintedBox()
    {
        using var folder = new TempFolder();
        var clip = folder.File("page-1.mp4");
        MakeClip(clip);

        var log = TamsiAppEndToEndTests.Run("app-camera-file.txt", folder.File("shots"), folder.File("data"), folder.File("camera.log"), "--camera", clip, "--language", "en");

        // Where the geometry puts the link from the same view (see app-link.png).
        var shot = PhoneScreenshot.Load(folder.File("shots"), "app-camera-file.png");
        Assert.True(PhoneScreenshot.Near(s_linkColour, shot.At(409, 714)), $"the link button in the item's colour: {shot.At(409, 714)}");
        Assert.True(PhoneScreenshot.Near(s_linkColour, shot.At(480, 790)), $"the link button's far corner: {shot.At(480, 790)}");
        Assert.Contains("Camera: page-1.mp4, 480 x 640", log);
        Assert.Contains("/api/publication/12/artrackingimage/1", log);
        Assert.Contains("Tracking found", TamsiAppEndToEndTests.ConsoleLines(log));
        Assert.DoesNotContain("[exception]", log);
        Assert.DoesNotContain("[error]", log);
    }

    [SkippableFact]
    public void UnreadableCameraIsReportedAndTheSimulatedCameraGoesOn()
    {
        using var folder = new TempFolder();
        var notVideo = folder.File("not-a-video.mp4");
        File.WriteAllText(notVideo, "not a video");

        var log = TamsiAppEndToEndTests.Run("app-camera-file.txt", folder.File("shots"), folder.File("data"), folder.File("camera.log"), "--camera", notVideo, "--language", "en");

        Assert.Contains("Camera not-a-video.mp4: not a readable video; showing the simulated camera", log);
        Assert.True(File.Exists(Path.Combine(folder.File("shots"), "app-camera-file.png")), "the app ran on to its screenshot");
        Assert.DoesNotContain("[exception]", log);
    }

    /// <summary>
    /// Ten frames a second: two seconds sliding in from 4 cm to the side, then held over page 1
    /// long enough that a loaded machine's slow scripted run still sees the held part.
    /// </summary>
    private static void MakeClip(string path)
    {
        var ffmpeg = NativeRequirement.RequireProgram("ffmpeg", "apt-get install ffmpeg");
        Assert.True(DeskFile.TryLoad(Path.Combine(PublicationServerOptions.SampleContentFolder, DeskFile.FileName), out var desk, out var error), error);
        var settings = new ArTrackingSettings { CameraImageWidth = Width, CameraImageHeight = Height };
        var camera = new PhoneCamera(settings.VerticalFieldOfView);
        var page = desk.Pages[0];
        var tangent = MathF.Tan(camera.VerticalFieldOfView * MathF.PI / 360f);
        var height = MathF.Max(page.Height / (2 * 0.8f * tangent), page.Width / (2 * 0.8f * tangent * Width / Height));
        var image = new CameraImage(Width, Height);
        var renderer = new CameraImageRenderer();

        var arguments = $"-v error -y -f rawvideo -pix_fmt gray -s {Width}x{Height} -r 10 -i - -c:v libx264 -pix_fmt yuv420p \"{path}\"";
        using var process = Process.Start(new ProcessStartInfo(ffmpeg, arguments) { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var errors = process.StandardError.ReadToEndAsync();
        for (var frame = 0; frame < 300; frame++)
        {
            var offset = 0.04f * MathF.Max(0, 1 - frame / 20f);
            camera.JumpTo(new Vector3(page.X + offset, height, page.Z), page.Turn, 0);
            renderer.Render(desk, camera, settings, image, frame);
            process.StandardInput.BaseStream.Write(image.PixelBuffer);
        }

        process.StandardInput.Close();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && File.Exists(path), $"ffmpeg could not make the clip: {errors.Result}");
    }
}
