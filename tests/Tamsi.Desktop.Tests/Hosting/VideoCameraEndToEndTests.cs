using System.Numerics;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;
using Tamsi.Vision;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// The desktop app with a video file as its camera, under Xvfb: a clip of page 1 warped along a
/// known camera path that never holds still (<see cref="MovingPageClip"/>), played as --camera FILE
/// at the clip's own pace. Each screenshot names its clip frame, so the link button is checked
/// where that frame's pose puts the printed box, while the page moves.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class VideoCameraEndToEndTests
{
    private const int ScreenWidth = 540;
    private const int ScreenHeight = 960;

    // The link item's box in percent of the page (left 72, top 78, 20 wide and as tall as wide on a 210 x 297 mm page).
    private const float LinkLeft = 0.72f;
    private const float LinkTop = 0.78f;
    private const float LinkWidth = 0.20f;
    private const float LinkHeight = LinkWidth * 210f / 297f;

    private static readonly Color s_linkColour = new(0x1E / 255f, 0x6F / 255f, 0xD9 / 255f);
    private static readonly string[] s_moments = ["app-camera-file.png", "app-camera-file-2.png", "app-camera-file-3.png", "app-camera-file-4.png", "app-camera-file-5.png"];

    [SkippableFact]
    public void LinkFollowsThePrintedBoxWhileThePageMoves()
    {
        NativeRequirement.Require("OpenCV's native library (libgtk-3-0)", VisionLibrary.TryLoad(out _));
        using var folder = new TempFolder();
        var clip = new MovingPageClip();
        var path = folder.File("page-1.mp4");
        clip.Write(path);

        var log = TamsiAppEndToEndTests.Run("app-camera-file.txt", folder.File("shots"), folder.File("data"), folder.File("camera.log"), "--camera", path, "--language", "en");

        var report = new List<string>();
        var frames = new HashSet<int>();
        var worst = 0f;
        foreach (var name in s_moments)
        {
            var shot = PhoneScreenshot.Load(folder.File("shots"), name, ScreenWidth, ScreenHeight);
            var frame = MovingPageClip.ReadFrameNumber((x, y) => BrightnessAt(shot, new Vector2(x, y)));
            Assert.InRange(frame, 0, MovingPageClip.FrameCount - 1);
            frames.Add(frame);
            var expected = ScreenPoint(clip.PointInFrame(frame, LinkLeft + LinkWidth / 2, LinkTop + LinkHeight / 2));
            var side = Vector2.Distance(ScreenPoint(clip.PointInFrame(frame, LinkLeft, LinkTop)), ScreenPoint(clip.PointInFrame(frame, LinkLeft + LinkWidth, LinkTop)));
            var (found, centre) = LinkCentre(shot, expected, side);
            var error = found ? Vector2.Distance(centre, expected) : float.PositiveInfinity;
            worst = MathF.Max(worst, error);
            report.Add($"{name}: frame {frame}, link expected at {expected:F0}, found {(found ? centre.ToString("F0") : "nothing")}, off by {error:F1} px (side {side:F0} px)");
        }

        var summary = string.Join("\n", report);
        Assert.True(frames.Count == s_moments.Length, $"each screenshot shows another frame of the clip:\n{summary}");
        Assert.True(worst <= Tolerance, $"the link lies on its printed box within {Tolerance} px:\n{summary}");
        Assert.Contains("Camera: page-1.mp4, 480 x 640", log);
        Assert.Contains("/api/publication/12/artrackingimage/1", log);
        Assert.Contains("Tracking found", TamsiAppEndToEndTests.ConsoleLines(log));
        Assert.DoesNotContain("[exception]", log);
        Assert.DoesNotContain("[error]", log);
    }

    /// <summary>How far (screen pixels) the link's middle may lie from where the frame's pose puts it: a tenth of its side on the screen.</summary>
    private const float Tolerance = 11f;

    /// <summary>A camera pixel on the phone's screen: the picture fills the screen's height, its sides cut evenly.</summary>
    private static Vector2 ScreenPoint(Vector2 camera)
    {
        var scale = ScreenHeight / (float)MovingPageClip.Height;
        return new Vector2((ScreenWidth - MovingPageClip.Width * scale) / 2 + camera.X * scale, camera.Y * scale);
    }

    private static float BrightnessAt(PhoneScreenshot shot, Vector2 camera)
    {
        var point = ScreenPoint(camera);
        return PhoneScreenshot.Brightness(shot.At(point.X, point.Y));
    }

    /// <summary>The middle of the link-coloured pixels within a side's reach of <paramref name="expected"/>; none when fewer than half the button's are there.</summary>
    private static (bool Found, Vector2 Centre) LinkCentre(PhoneScreenshot shot, Vector2 expected, float side)
    {
        var sum = Vector2.Zero;
        var count = 0;
        for (var y = (int)(expected.Y - side); y <= (int)(expected.Y + side); y++)
        {
            for (var x = (int)(expected.X - side); x <= (int)(expected.X + side); x++)
            {
                if (!PhoneScreenshot.Near(s_linkColour, shot.At(x, y)))
                    continue;
                sum += new Vector2(x + 0.5f, y + 0.5f);
                count++;
            }
        }

        return count >= side * side * 0.5f ? (true, sum / count) : (false, default);
    }

    /// <summary>A file that is no video: no clip's pace to keep, so this run goes beside the others.</summary>
    [LongRunning]
    public sealed class Unreadable
    {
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
    }
}
