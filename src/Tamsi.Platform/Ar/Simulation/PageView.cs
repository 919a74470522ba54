using System.Numerics;
using Tamsi.Platform.Ar.DeskModel;

namespace Tamsi.Platform.Ar.Simulation;

/// <summary>
/// How one page appears in the camera image this frame: how much of it is in view, how
/// obliquely it is seen and how large it appears. Tracking statuses and cloud queries are
/// decided from it.
/// </summary>
public readonly record struct PageView(float VisibleFraction, float ViewAngle, float AreaFraction)
{
    /// <summary>Sample points per side of the grid that measures the visible fraction.</summary>
    public const int GridSize = 8;

    public static PageView OutOfView => new(0, 90, 0);

    /// <summary>Measures <paramref name="page"/> as seen by <paramref name="camera"/> in an image of the given size.</summary>
    public static PageView Measure(DeskPage page, PhoneCamera camera, int imageWidth, int imageHeight)
    {
        var inside = 0;
        for (var row = 0; row < GridSize; row++)
        {
            for (var column = 0; column < GridSize; column++)
            {
                var point = page.PointOnPage((column + 0.5f) / GridSize, (row + 0.5f) / GridSize);
                if (camera.TryProject(point, imageWidth, imageHeight, out var pixel)
                    && pixel.X >= 0 && pixel.X <= imageWidth && pixel.Y >= 0 && pixel.Y <= imageHeight)
                    inside++;
            }
        }

        var visible = inside / (float)(GridSize * GridSize);
        var toCamera = camera.Position - page.Center;
        var distance = toCamera.Length();
        var angle = distance > 0 ? MathF.Acos(Math.Clamp(toCamera.Y / distance, -1f, 1f)) * 180f / MathF.PI : 0;
        return new PageView(visible, angle, ProjectedArea(page, camera, imageWidth, imageHeight) / (imageWidth * (float)imageHeight));
    }

    /// <summary>Area in pixels of the page's outline projected into the image; large when the page reaches behind the camera.</summary>
    private static float ProjectedArea(DeskPage page, PhoneCamera camera, int imageWidth, int imageHeight)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var u = i is 1 or 2 ? 1f : 0f;
            var v = i >= 2 ? 1f : 0f;
            if (!camera.TryProject(page.PointOnPage(u, v), imageWidth, imageHeight, out corners[i]))
                return float.MaxValue;
        }

        var twiceArea = 0f;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            twiceArea += a.X * b.Y - b.X * a.Y;
        }

        return MathF.Abs(twiceArea) * 0.5f;
    }
}
