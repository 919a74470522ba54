/*
 * Checks how VideoCamera reads camera names, refuses what it cannot open, plays a file and gives
 * up on a source, and then what the engine's camera device does once its source is gone. Tests
 * that need frames call ReadNext themselves and collect the result with TryTakeNewest, so every
 * outcome has a known read behind it. The file test has ffmpeg make a real clip in the temporary
 * folder. The tests of a failing source use CountedFrames instead, which runs dry after a chosen
 * number of reads.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;
using Xunit;

namespace Tamsi.Vision.Tests;

/// <summary>
/// A webcam or video file as the camera: what opens, what is refused and why, a file that plays on
/// past its end, and a webcam that disappears mid-run. Reads are stepped by the test (no reader thread).
/// </summary>
public sealed class VideoCameraTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so every case has its own
    /// folder object and disposes it afterwards.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A bare "webcam" means index 0. "webcams.mp4" begins with the same letters but is a file
    /// name, so the prefix alone must not decide.
    /// </summary>
    [Theory]
    [InlineData("webcam", true, 0)]
    [InlineData("webcam:2", true, 2)]
    [InlineData("webcam:-1", false, 0)]
    [InlineData("webcam:x", false, 0)]
    [InlineData("webcams.mp4", false, 0)]
    public void WebcamNames(string camera, bool isWebcam, int index)
    {
        Assert.Equal(isWebcam, VideoCamera.TryParseWebcam(camera, out var parsed));
        // The index is compared only for accepted names; the 0 in the refused rows is a filler.
        if (isWebcam)
            Assert.Equal(index, parsed);
    }

    [Theory]
    [InlineData("missing.mp4", "missing.mp4: no such file")]
    [InlineData("text.mp4", "text.mp4: not a readable video")]
    [InlineData("webcam:63", "webcam 63: no such camera")]
    public void CameraThatCannotBeOpenedIsRefusedWithTheReason(string camera, string problem)
    {
        // Written in every case though only the text.mp4 row opens it; missing.mp4 is never
        // created.
        File.WriteAllText(_folder.File("text.mp4"), "not a video");
        // Webcam names go in unchanged, file names become paths in the folder. The expected reason
        // still starts with the bare file name.
        var path = camera.StartsWith("webcam", StringComparison.Ordinal) ? camera : _folder.File(camera);

        Assert.False(VideoCamera.TryOpen(path, 48, 64, out var opened, out var reason));
        Assert.Null(opened);
        Assert.Equal(problem, reason);
    }

    [SkippableFact]
    public void LandscapeFileGivesUprightFramesCroppedToTheMiddleAndStartsAgainAtItsEnd()
    {
        // Five frames: white in the middle third, black at the sides that the crop cuts off.
        var clip = _folder.File("short.mp4");
        // The clip is encoded on the spot, so the test depends on an installed program and is a
        // SkippableFact.
        var ffmpeg = NativeRequirement.RequireProgram("ffmpeg", "apt-get install ffmpeg");
        // 0.25 s at 20 frames a second gives the five frames. A 48:64 crop of a 100 pixel high
        // picture is 75 wide, so centred it spans about 112 to 187, inside the white box from 100
        // to 200.
        using (var process = Process.Start(new ProcessStartInfo(ffmpeg,
            $"-v error -y -f lavfi -i color=black:size=300x100:rate=20:duration=0.25 -vf drawbox=x=100:y=0:w=100:h=100:color=white:t=fill -c:v libx264 -pix_fmt yuv420p \"{clip}\"")
            { UseShellExecute = false })!)
            process.WaitForExit();
        Assert.True(VideoCamera.TryOpen(clip, 48, 64, readOnThread: false, out var camera, out var problem), problem);
        // With using, the underscore is a real variable: it closes the camera when the test ends,
        // before Dispose removes the folder with the clip.
        using var _ = camera;
        var image = new CameraImage(48, 64);
        var picture = new Texture(48, 64);

        Assert.False(camera.TryTakeNewest(image, picture), "no frame before the first read");
        // ToArray makes all seven reads happen here; a lazy sequence would put them off until the
        // comparison.
        var outcomes = Enumerable.Range(0, 7).Select(_ => camera.ReadNext()).ToArray();

        // The sixth read finds the end and rewinds; the seventh is the first frame again.
        Assert.Equal([.. Enumerable.Repeat(VideoCamera.ReadOutcome.Frame, 5), VideoCamera.ReadOutcome.NoFrame, VideoCamera.ReadOutcome.Frame], outcomes);
        // Reaching the end of a file and rewinding must not count as a problem.
        Assert.Null(camera.Problem);
        Assert.True(camera.TryTakeNewest(image, picture));
        // The limit is 200 rather than 255 because lossy encoding and scaling may shift white a
        // little.
        Assert.All(image.PixelBuffer, p => Assert.True(p > 200, $"gray {p}: the black sides cropped off"));
        // The first pixel is a corner, which would be black if the sides had not been cropped.
        Assert.True(picture.Pixels[0] > 200 && picture.Pixels[3] == 255, "RGBA white");
        Assert.False(camera.TryTakeNewest(image, picture), "no frame twice");
    }

    /// <summary>
    /// The give-up must come on exactly read readsUntilGone. The webcam row has 3 good reads and
    /// then FailedReadsOfGone failed ones; the file row has no frames at all and is gone on its
    /// third read.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 3 + VideoCamera.FailedReadsOfGone, "stopped giving pictures")]
    [InlineData(true, 0, 3, "the video cannot be read any more")]
    public void CameraThatStopsGivingFramesIsGivenUpWithTheReason(bool isFile, int frames, int readsUntilGone, string problem)
    {
        using var camera = new VideoCamera(new CountedFrames(isFile, frames), "cam", 48, 64, readOnThread: false);

        for (var read = 1; read < readsUntilGone; read++)
            Assert.NotEqual(VideoCamera.ReadOutcome.Gone, camera.ReadNext());
        Assert.Null(camera.Problem);

        Assert.Equal(VideoCamera.ReadOutcome.Gone, camera.ReadNext());
        Assert.Equal(problem, camera.Problem);
    }

    [Fact]
    public void WebcamThatDisappearsMidRunIsDroppedAndTheSimulatedCameraGoesOn()
    {
        using var host = TestHost.Create();
        var settings = new ArTrackingSettings { CameraImageWidth = 48, CameraImageHeight = 64, InitializationDelaySeconds = 0 };
        var ar = ArTrackingEngine.Install(host.Engine, SampleDesk.Desk, settings);
        // Puts the simulated camera above page 1, so that its own picture has something other than
        // one gray to show at the end.
        ar.Camera.JumpTo(new Vector3(SampleDesk.Page(1).X, 0.4f, SampleDesk.Page(1).Z));
        var camera = new VideoCamera(new CountedFrames(isFile: false, frames: 2), "webcam 0", 48, 64, readOnThread: false);
        ar.CameraDevice.FrameSource = camera;

        // The read comes before the step, so a frame is already waiting when the engine runs.
        camera.ReadNext();
        host.Step();
        Assert.All(ar.CameraDevice.GetViewImage().PixelBuffer, p => Assert.Equal(CountedFrames.Gray, p));
        Assert.NotNull(ar.CameraDevice.Picture);

        // One of the two frames is left, so the first pass still succeeds; after it only failed
        // reads follow, which ends the loop.
        while (camera.ReadNext() != VideoCamera.ReadOutcome.Gone)
        {
        }

        // The device is expected to act on the loss in this step: source and picture are dropped,
        // and the reason is kept with the camera's name in front.
        host.Step();
        Assert.Null(ar.CameraDevice.FrameSource);
        Assert.Null(ar.CameraDevice.Picture);
        Assert.Equal("Camera webcam 0: stopped giving pictures", ar.CameraDevice.CameraProblem);
        Assert.True(host.Log.Contains(Platform.Engine.LogLevel.Warning, "Camera webcam 0: stopped giving pictures; showing the simulated camera"));
        // The desk's page under the camera again, not the webcam's last frame.
        Assert.Contains(ar.CameraDevice.GetViewImage().PixelBuffer, p => p != CountedFrames.Gray);
    }

    /// <summary>A given number of frames of one gray, then only failed reads (a file's rewind brings nothing back).</summary>
    private sealed class CountedFrames(bool isFile, int frames) : IFrameReader
    {
        public const byte Gray = 77;

        /// <summary>
        /// Only ever counts down. Rewind leaves it alone, so a reader that has reached zero stays
        /// there.
        /// </summary>
        private int _left = frames;

        public bool IsFile => isFile;

        public double FramesPerSecond => 0;

        public bool Read(Mat frame)
        {
            if (_left == 0)
                return false;
            _left--;
            // Rows come first: 64 high and 48 wide, the size the tests ask of the camera. Three
            // equal channels keep the gray at exactly 77 after conversion.
            frame.Create(64, 48, MatType.CV_8UC3);
            frame.SetTo(new Scalar(Gray, Gray, Gray));
            return true;
        }

        public void Rewind()
        {
        }

        public void Dispose()
        {
        }
    }
}
