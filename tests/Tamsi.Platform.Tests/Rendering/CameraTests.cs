/*
 * Checks the camera's conversions against each other instead of against stored pictures: a screen
 * point goes out as a ray and comes back, and a world point goes through the matrices and through
 * the screen mapping. The last test covers the sphere mesh, its winding and the private copy a
 * MeshGraphic hands out. The camera tests set the pose and the screen or target size first,
 * because the results depend on both.
 */
using System.Numerics;
using Tamsi.Platform.Input;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Rendering;

public sealed class CameraTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 1900f)]
    [InlineData(999f, 3f)]
    public void RaysThroughScreenPointsProjectBackOntoThem(float x, float y)
    {
        using var host = TestHost.Create();
        var camera = host.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.SetWorldPose(new Vector3(1, 2, 3), SceneMath.FromEuler(20, 135, 10));
        camera.FieldOfView = 80;
        // The size is only queued here, so the step below has to run before the camera is asked
        // for a ray.
        InputState.Of(host.Engine).QueueScreen(1000, 2000, ScreenOrientation.Portrait);
        host.Step();

        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // The distance of 7 is arbitrary: each point along the ray must land on the same pixel.
        var seen = camera.WorldToScreenPoint(ray.GetPoint(7));

        Assert.Equal(x, seen.X, 2);
        Assert.Equal(y, seen.Y, 2);
        Assert.True(seen.Z > 0);
    }

    [Fact]
    public void TheViewAndProjectionMatricesAgreeWithTheScreenMapping()
    {
        using var host = TestHost.Create();
        var camera = host.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.SetWorldPose(new Vector3(0, 1, -4), SceneMath.FromEuler(10, -20, 0));
        camera.TargetTexture = new RenderTexture(512, 288);
        var point = new Vector3(0.4f, 0.7f, 1.5f);

        // Row vectors are used, so the view matrix comes first in the product.
        var clip = Vector4.Transform(new Vector4(point, 1), camera.ViewMatrix * camera.ProjectionMatrix);
        var screen = camera.WorldToScreenPoint(point);

        // Clip coordinates from -1 to 1 become 0 to 512 pixels, so 0 lands on 256. Y is not
        // flipped: it grows upwards in both.
        Assert.Equal(screen.X, (clip.X / clip.W + 1) * 0.5f * 512, 2);
        Assert.Equal(screen.Y, (clip.Y / clip.W + 1) * 0.5f * 288, 2);
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
        Assert.Equal(512f / 288f, camera.Aspect, 5);
    }

    [Fact]
    public void SpheresFaceOutwardsAndTheirInstanceIsTheObjectsOwn()
    {
        using var host = TestHost.Create();
        var shared = Mesh.CreateSphere(radius: 2, segments: 8, rings: 4);
        var filter = host.CreateObject("Sphere").AddComponent<MeshGraphic>();
        filter.SharedMesh = shared;

        // Reading Mesh must give this object a copy of its own, and the same copy on the next
        // read.
        var own = filter.Mesh!;
        own.Normals = own.Normals.Select(n => -n).ToArray();

        Assert.NotSame(shared, own);
        Assert.Same(own, filter.Mesh);
        var vertices = shared.Vertices;
        var triangles = shared.GetTriangles(0);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            var centre = (a + b + c) / 3;
            // Triangles with almost no area, as can occur at the poles, have no usable direction.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-8f)
                continue;
            // Clockwise seen from outside in a left-handed frame: the edge cross product points outwards.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centre) > 0, $"triangle {i / 3} winds the wrong way");
        }

        Assert.All(shared.Normals, n => Assert.Equal(1f, n.Length(), 4));
        // Had the edit reached the shared mesh, both normals would be equal; the unit length
        // checked above rules out a zero normal that would hide this.
        Assert.Equal(-shared.Normals[5], own.Normals[5]);
    }
}
