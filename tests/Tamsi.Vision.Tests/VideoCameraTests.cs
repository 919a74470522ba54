using System.Diagnostics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;
using Xunit;

namespace Tamsi.Vision.Tests;

/// <summary>A webcam or video file as the camera: what opens, what is refused and why, and frames of a file that plays on past its end.</summary>
public sealed class VideoCameraTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("webcam", true, 0)]
    [InlineData("webcam:2", true, 2)]
    [InlineData("webcam:-1", false, 0)]
    [InlineData("webcam:x", false, 0)]
    [InlineData("webcams.mp4", false, 0)]
    public void WebcamNames(string camera, bool isWebcam, int index)
    {
        Assert.Equal(isWebcam, VideoCamera.TryParseWebcam(camera, out var parsed));
        if (isWebcam)
            Assert.Equal(index, parsed);
    }

    [Theory]
    [InlineData("missing.mp4", "missing.mp4: no such file")]
    [InlineData("text.mp4", "text.mp4: not a readable video")]
    [InlineData("webcam:63", "webcam 63: no such camera")]
    public void CameraThatCannotBeOpenedIsRefusedWithTheReason(string camera, string problem)
    {
        File.WriteAllText(_folder.File("text.mp4"), "not a video");
        var path = camera.StartsWith("webcam", StringComparison.Ordinal) ? camera : _folder.File(camera);

        Assert.False(VideoCamera.TryOpen(path, 48, 64, out var opened, out var reason));
        Assert.Null(opened);
        Assert.Equal(problem, reason);
    }

    [SkippableFact]
    public void LandscapeFileGivesUprightFramesCroppedToTheMiddleAndPlaysOnPastItsEnd()
    {
        // A quarter of a second: white in the middle third, black at the sides that the crop cuts off.
        var clip = _folder.File("short.mp4");
        var ffmpeg = NativeRequirement.RequireProgram("ffmpeg", "apt-get install ffmpeg");
        using (var process = Process.Start(new ProcessStartInfo(ffmpeg,
            $"-v error -y -f lavfi -i color=black:size=300x100:rate=20:duration=0.25 -vf drawbox=x=100:y=0:w=100:h=100:color=white:t=fill -c:v libx264 -pix_fmt yuv420p \"{clip}\"")
            { UseShellExecute = false })!)
            process.WaitForExit();
        Assert.True(VideoCamera.TryOpen(clip, 48, 64, out var camera, out var problem), problem);
        using var _ = camera;
        var image = new CameraImage(48, 64);
        var picture = new Texture(48, 64);

        var frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5) && frames < 15)
        {
            if (camera.TryTakeNewest(image, picture))
                frames++;
            Thread.Sleep(10);
        }

        // Five frames in the file: more than that means it started again at its end.
        Assert.True(frames >= 15, $"{frames} frames in 1.5 s");
        Assert.Null(camera.Problem);
        Assert.All(image.PixelBuffer, p => Assert.True(p > 200, $"gray {p}: the black sides cropped off"));
        Assert.True(picture.Pixels[0] > 200 && picture.Pixels[3] == 255, "RGBA white");
        Assert.False(camera.TryTakeNewest(image, picture) && camera.TryTakeNewest(image, picture), "no frame twice");
    }
}
