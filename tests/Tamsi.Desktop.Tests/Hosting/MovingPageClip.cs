using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Hosting;

/// <summary>
/// A video of page 1 of the sample as a camera held over it sees it: the printed page's picture
/// warped with OpenCV through the homography of a known camera pose per frame, the pose moving
/// the whole time (the page slides in from the side, then drifts, turns, tilts and comes nearer
/// and farther). Each frame carries its number as a strip of black and white cells along the
/// bottom of the picture, so a screenshot tells which frame it shows and so where the page lies.
/// </summary>
internal sealed class MovingPageClip
{
    public const int Width = 480;
    public const int Height = 640;
    public const int FramesPerSecond = 15;
    // Thirty seconds: a loaded machine's slow scripted run reaches its last screenshot before the clip starts again.
    public const int FrameCount = 450;

    private const int StripBits = 9;
    private const int CellWidth = 36;
    private const int StripLeft = (Width - StripBits * CellWidth) / 2;
    private const int StripTop = 606;
    private const int StripBottom = 634;
    private const float SlideInSeconds = 2f;

    // The desk around the page, as the simulated camera paints it (BGR).
    private static readonly Scalar s_desk = new(112, 122, 133);

    private readonly DeskPage _page;
    private readonly PhoneCamera _camera;
    private readonly float _readingDistance;

    public MovingPageClip()
    {
        Assert.True(DeskFile.TryLoad(Path.Combine(PublicationServerOptions.SampleContentFolder, DeskFile.FileName), out var desk, out var error), error);
        _page = desk.Pages[0];
        _camera = new PhoneCamera(new ArTrackingSettings().VerticalFieldOfView);
        _readingDistance = _camera.ReadingDistance(_page, Width, Height);
    }

    public string PageImagePath => Path.Combine(PublicationServerOptions.SampleContentFolder, "pages", _page.Name + ".png");

    /// <summary>Writes the clip with ffmpeg (H.264, index first).</summary>
    public void Write(string path)
    {
        var ffmpeg = NativeRequirement.RequireProgram("ffmpeg", "apt-get install ffmpeg");
        using var printed = Cv2.ImRead(PageImagePath, ImreadModes.Color);
        Assert.False(printed.Empty(), $"{PageImagePath} did not load");
        using var frame = new Mat(Height, Width, MatType.CV_8UC3);
        var pixels = new byte[Width * Height * 3];

        var arguments = $"-v error -y -f rawvideo -pix_fmt bgr24 -s {Width}x{Height} -r {FramesPerSecond} -i - -c:v libx264 -crf 18 -pix_fmt yuv420p -movflags +faststart \"{path}\"";
        using var process = Process.Start(new ProcessStartInfo(ffmpeg, arguments) { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var errors = process.StandardError.ReadToEndAsync();
        for (var index = 0; index < FrameCount; index++)
        {
            Draw(printed, index, frame);
            Marshal.Copy(frame.Data, pixels, 0, pixels.Length);
            process.StandardInput.BaseStream.Write(pixels);
        }

        process.StandardInput.Close();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && File.Exists(path), $"ffmpeg could not make the clip: {errors.Result}");
    }

    /// <summary>Where frame <paramref name="index"/> shows the point (<paramref name="u"/>, <paramref name="v"/>) of the page, in camera pixels.</summary>
    public Vector2 PointInFrame(int index, float u, float v)
    {
        Pose(index);
        Assert.True(_camera.TryProject(_page.PointOnPage(u, v), Width, Height, out var pixel), "the point lies in front of the camera");
        return pixel;
    }

    /// <summary>The frame number a picture of the clip carries, read from its strip by <paramref name="brightnessAt"/> (camera pixels, 0 to 1).</summary>
    public static int ReadFrameNumber(Func<float, float, float> brightnessAt)
    {
        var number = 0;
        for (var bit = 0; bit < StripBits; bit++)
        {
            if (brightnessAt(StripLeft + (bit + 0.5f) * CellWidth, (StripTop + StripBottom) * 0.5f) > 0.5f)
                number |= 1 << bit;
        }

        return number;
    }

    /// <summary>The camera's pose at frame <paramref name="index"/>: looking at the page along a known path.</summary>
    private void Pose(int index)
    {
        var t = index / (float)FramesPerSecond;
        // Sliding in from the side, eased, then drifting and turning for the rest of the clip.
        var slide = Math.Clamp(t / SlideInSeconds, 0f, 1f);
        var eased = slide * slide * (3 - 2 * slide);
        var drift = MathF.Max(0, t - SlideInSeconds);
        var across = 0.45f * (1 - eased) + 0.06f * MathF.Sin(2 * MathF.PI * drift / 6f);
        var along = 0.04f * MathF.Sin(2 * MathF.PI * drift / 4.5f);
        var turn = 10f * MathF.Sin(2 * MathF.PI * drift / 7f);
        var tilt = 8f * (1 - MathF.Cos(2 * MathF.PI * drift / 9f)) * 0.5f;
        var distance = _readingDistance * (1 + 0.06f * MathF.Sin(2 * MathF.PI * drift / 5f));

        var heading = _page.Turn + turn;
        _camera.JumpTo(new Vector3(0, 1, 0), heading, tilt);
        var aim = _page.PointOnPage(0.5f + across, 0.5f + along);
        _camera.JumpTo(aim - _camera.Forward * distance, heading, tilt);
    }

    private void Draw(Mat printed, int index, Mat frame)
    {
        Pose(index);
        var from = new Point2f[] { new(0, 0), new(printed.Width, 0), new(printed.Width, printed.Height), new(0, printed.Height) };
        var to = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            Assert.True(_camera.TryProject(_page.PointOnPage(i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0), Width, Height, out var corner), "the page lies in front of the camera");
            to[i] = new Point2f(corner.X, corner.Y);
        }

        using var map = Cv2.GetPerspectiveTransform(from, to);
        frame.SetTo(s_desk);
        Cv2.WarpPerspective(printed, frame, map, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        for (var bit = 0; bit < StripBits; bit++)
        {
            var cell = new OpenCvSharp.Rect(StripLeft + bit * CellWidth, StripTop, CellWidth, StripBottom - StripTop);
            frame.Rectangle(cell, (index >> bit & 1) == 1 ? Scalar.White : Scalar.Black, thickness: -1);
        }
    }
}
