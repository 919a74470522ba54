/*
 * Checks the pose recovered from a page's homography against the simulated camera that saw the
 * page. The page corners are projected to pixels, a homography is fitted to those four points, and
 * the pose taken from it is compared with the page's pose in camera space.
 */
using System.Numerics;
using OpenCvSharp;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;

namespace Tamsi.Vision.Tests;

public sealed class HomographyPoseTests
{
    [Theory]
    [InlineData(0, 0, 0.4f)]
    [InlineData(30, 20, 0.35f)]
    [InlineData(-45, 50, 0.6f)]
    [InlineData(170, 10, 0.25f)]
    public void ThePoseFromThePageCornersIsThePagePoseSeenFromTheCamera(float heading, float tilt, float distance)
    {
        var page = new DeskPage("page", 0.21f, 0.297f, 0.05f, -0.02f, 8);
        var camera = new PhoneCamera(50);
        camera.JumpTo(SceneMath.WorldUp, heading, tilt);
        // Forward depends on the rotation set by the first jump; backing away along it puts the
        // page centre straight ahead at the given distance.
        camera.JumpTo(page.Center - camera.Forward * distance, heading, tilt);
        var corners = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            // Yields (0, 0), (1, 0), (1, 1), (0, 1), the order of the unit square below, since the
            // fit pairs points by index.
            camera.TryProject(page.PointOnPage(i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0), 640, 480, out var pixel);
            corners[i] = new Point2f(pixel.X, pixel.Y);
        }

        using var map = Cv2.GetPerspectiveTransform([new Point2f(0, 0), new Point2f(1, 0), new Point2f(1, 1), new Point2f(0, 1)], corners);
        var homography = PageMatcher.FromMat(map);

        Assert.True(HomographyPose.TryGetPose(homography, page.Width, page.Height, camera.FocalLength(480), 640, 480, out var position, out var rotation));
        Assert.InRange(Vector3.Distance(position, camera.WorldToCamera(page.Center)), 0, 0.001f);
        var expected = SceneMath.Compose(Quaternion.Conjugate(camera.Rotation), page.Rotation);
        // A quaternion and its negative are the same rotation, hence Abs; Min stops rounding above
        // 1 from turning Acos into NaN.
        var angle = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(rotation, expected)))) * 180 / MathF.PI;
        Assert.InRange(angle, 0, 0.2f);
    }
}
