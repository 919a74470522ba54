using System.Numerics;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// The geometry of the panel's map of the desk, seen from above with +z (the pages' top
/// edges) up: which part of the desk the map shows, where a desk point lies on the map,
/// the footprint of the simulated camera's view on the desk, and the pages a real camera's
/// picture shows.
/// </summary>
public static class DeskMap
{
    /// <summary>How far a view ray that never meets the desk is drawn, metres.</summary>
    public const float HorizonDistance = 2f;

    // Top-left, top-right, bottom-right, bottom-left of the image, in view coordinates.
    private static readonly Vector2[] s_imageCorners = [new(-1, 1), new(1, 1), new(1, -1), new(-1, -1)];

    /// <summary>The desk area to show: the pages' extent plus a margin, as (x, z, width, depth) in metres.</summary>
    public static Rect Bounds(Desk desk, float margin = 0.08f)
    {
        if (desk.Pages.Count == 0)
            return new Rect(-0.5f, -0.5f, 1f, 1f);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // By index: the panel measures the desk every frame, and an enumerator of the list would be allocated.
        for (var i = 0; i < desk.Pages.Count; i++)
        {
            var page = desk.Pages[i];
            for (var corner = 0; corner < 4; corner++)
            {
                var point = page.PointOnPage(corner is 1 or 2 ? 1 : 0, corner >= 2 ? 1 : 0);
                min = Vector2.Min(min, new Vector2(point.X, point.Z));
                max = Vector2.Max(max, new Vector2(point.X, point.Z));
            }
        }

        return Rect.FromMinMax(min - new Vector2(margin), max + new Vector2(margin));
    }

    /// <summary>
    /// Where desk point (x, z) lies in <paramref name="map"/>, a window rectangle (top-left
    /// corner, y down) that shows <paramref name="bounds"/> at one scale on both axes, centred.
    /// </summary>
    public static Vector2 ToMap(Vector2 deskPoint, Rect bounds, Rect map)
    {
        var scale = Scale(bounds, map);
        var centre = bounds.Center;
        return new Vector2(
            map.Center.X + (deskPoint.X - centre.X) * scale,
            map.Center.Y - (deskPoint.Y - centre.Y) * scale);
    }

    /// <summary>Map pixels per metre.</summary>
    public static float Scale(Rect bounds, Rect map) => MathF.Min(map.Width / bounds.Width, map.Height / bounds.Height);

    /// <summary>The corners of a printed page on the map: top-left, top-right, bottom-right, bottom-left of the page.</summary>
    public static void PageCorners(DeskPage page, Rect bounds, Rect map, Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("a page has four corners", nameof(corners));
        for (var i = 0; i < 4; i++)
        {
            var point = page.PointOnPage(i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0);
            corners[i] = ToMap(new Vector2(point.X, point.Z), bounds, map);
        }
    }

    /// <summary>
    /// Whether a target follows <paramref name="page"/> (found: detected, tracked or extended-tracked).
    /// While a real camera is live the map marks these pages instead of a footprint: where that
    /// camera looks on the desk is not known, only which printed page its picture shows.
    /// </summary>
    public static bool IsRecognised(ArTrackingEngine ar, DeskPage page)
    {
        var targets = ar.Targets;
        for (var i = 0; i < targets.Count; i++)
        {
            if (ReferenceEquals(targets[i].Page, page) && targets[i].Status.IsFound())
                return true;
        }

        return false;
    }

    /// <summary>
    /// The four desk points (x, z) the corners of the camera image look at, in the order
    /// top-left, top-right, bottom-right, bottom-left of the image. A corner looking above the
    /// horizon is placed <see cref="HorizonDistance"/> away in its direction.
    /// </summary>
    public static void Footprint(PhoneCamera camera, float imageAspect, Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("the footprint has four corners", nameof(corners));
        var tangent = MathF.Tan(camera.VerticalFieldOfView * MathF.PI / 360f);
        var viewport = s_imageCorners;
        for (var i = 0; i < 4; i++)
        {
            var local = new Vector3(viewport[i].X * tangent * imageAspect, viewport[i].Y * tangent, 1f);
            var direction = SceneMath.Rotate(camera.Rotation, local);
            var origin = camera.Position;
            if (direction.Y < -1e-4f)
            {
                var distance = -origin.Y / direction.Y;
                var hit = origin + direction * distance;
                var flat = new Vector2(hit.X - origin.X, hit.Z - origin.Z);
                if (flat.Length() > HorizonDistance)
                    flat = Vector2.Normalize(flat) * HorizonDistance;
                corners[i] = new Vector2(origin.X, origin.Z) + flat;
            }
            else
            {
                var flat = new Vector2(direction.X, direction.Z);
                flat = flat.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(flat) * HorizonDistance;
                corners[i] = new Vector2(origin.X, origin.Z) + flat;
            }
        }
    }
}
