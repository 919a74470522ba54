using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;

namespace Tamsi.Vision;

/// <summary>
/// Camera pictures of a desk page from poses a reader's hand takes, drawn by the engine's own
/// CPU camera, with the truth the geometry knows: where the page's corners are and whether the
/// geometric recogniser calls the page clearly in view. The same seed gives the same views.
/// Turns up to ±45°, tilts up to 50°, distances from half to twice the reading distance, blur
/// σ up to 1.5, sensor noise, and aim points off the page's centre for partial views.
/// </summary>
public sealed class ViewSweep
{
    public const int PictureWidth = 640;

    public const int PictureHeight = 480;

    private readonly Desk _desk;
    private readonly ArTrackingSettings _settings = new() { CameraImageWidth = PictureWidth, CameraImageHeight = PictureHeight };
    private readonly CameraImageRenderer _renderer = new();
    private readonly PhoneCamera _camera;
    private readonly CameraImage _image = new(PictureWidth, PictureHeight);
    private readonly Random _random;
    private long _frame;

    public ViewSweep(Desk desk, int seed)
    {
        _desk = desk;
        _camera = new PhoneCamera(_settings.VerticalFieldOfView);
        _random = new Random(seed);
    }

    /// <summary>Height above a page, metres, at which it fills about 80 % of the picture looking straight down.</summary>
    public float ReadingDistance(DeskPage page) => _camera.ReadingDistance(page, PictureWidth, PictureHeight);

    /// <summary>A random view of <paramref name="page"/> within the reader's range.</summary>
    public RenderedView Next(DeskPage page)
    {
        var turn = Uniform(-45, 45);
        var tilt = Uniform(0, 50);
        var distance = Uniform(0.5f, 2f) * ReadingDistance(page);
        // Aim anywhere in the middle of the page: near views then show only part of it.
        var aim = page.PointOnPage(Uniform(0.3f, 0.7f), Uniform(0.3f, 0.7f));
        var blur = Uniform(0, 1.5f);
        var noise = _random.Next(0, 9);
        return Render(page, aim, page.Turn + turn, tilt, distance, blur, noise) with { Pose = new ViewPose(turn, tilt, distance / ReadingDistance(page), blur, noise) };
    }

    /// <summary>The view from <paramref name="distance"/> metres along the camera's line of sight to <paramref name="aim"/>.</summary>
    public RenderedView Render(DeskPage page, Vector3 aim, float heading, float tilt, float distance, float blurSigma, int noise)
    {
        _camera.JumpTo(new Vector3(0, 1, 0), heading, tilt);
        _camera.JumpTo(aim - _camera.Forward * distance, heading, tilt);
        _settings.NoiseAmplitude = noise;
        _settings.NoiseSeed = (int)_frame + 1;
        _renderer.Render(_desk, _camera, _settings, _image, _frame++);

        var pixels = _image.PixelBuffer.ToArray();
        if (blurSigma > 0.05f)
        {
            using var mat = Mat.FromPixelData(PictureHeight, PictureWidth, MatType.CV_8UC1, pixels);
            Cv2.GaussianBlur(mat, mat, new Size(0, 0), blurSigma);
            mat.GetArray(out byte[] blurred);
            pixels = blurred;
        }

        var corners = new Vector2[4];
        var behind = false;
        for (var i = 0; i < 4; i++)
            behind |= !_camera.TryProject(page.PointOnPage(i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0), PictureWidth, PictureHeight, out corners[i]);
        var view = PageView.Measure(page, _camera, PictureWidth, PictureHeight);
        var clear = !behind && view.VisibleFraction >= _settings.MinVisibleFraction
            && view.ViewAngle <= _settings.MaxViewAngle && view.AreaFraction >= _settings.MinAreaFraction;
        return new RenderedView(pixels, corners, clear, view.VisibleFraction, VisiblePages(),
            new ViewPose(heading - page.Turn, tilt, distance / ReadingDistance(page), blurSigma, noise));
    }

    private IReadOnlySet<string> VisiblePages()
    {
        var visible = new HashSet<string>(StringComparer.Ordinal);
        foreach (var other in _desk.Pages)
        {
            if (PageView.Measure(other, _camera, PictureWidth, PictureHeight).VisibleFraction > 0)
                visible.Add(other.Name);
        }

        return visible;
    }

    private float Uniform(float from, float to) => from + (float)_random.NextDouble() * (to - from);
}
