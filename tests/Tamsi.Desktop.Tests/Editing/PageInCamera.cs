using System.Numerics;
using Tamsi.Desktop.Editing;

namespace Tamsi.Desktop.Tests.Editing;

/// <summary>
/// A camera looking at a page turned by some degrees on the desk and tilted away from it, as
/// the phone sees it: a pinhole projection of the paper into a 540 × 960 screen.
/// </summary>
internal sealed class PageInCamera(float aspect, float turn, float tilt)
{
    public Vector2 Project(Vector2 page)
    {
        var centred = new Vector3(page.X - 0.5f, page.Y - aspect / 2, 0);
        var turned = Vector3.Transform(centred, Matrix4x4.CreateRotationZ(turn * MathF.PI / 180));
        var tilted = Vector3.Transform(turned, Matrix4x4.CreateRotationX(tilt * MathF.PI / 180)) + new Vector3(0, 0, 2.2f);
        return new Vector2(270 + 600 * tilted.X / tilted.Z, 480 + 600 * tilted.Y / tilted.Z);
    }

    public PageProjection View() =>
        PageProjection.FromCorners(Project(new(0, 0)), Project(new(1, 0)), Project(new(1, aspect)), Project(new(0, aspect)), aspect);
}
