using Tamsi.App.Content;
using Tamsi.App.Scenes;
using Tamsi.App.Tests.Publication;
using Tamsi.Platform.Rendering;

namespace Tamsi.App.Tests.Content;

/// <summary>The panorama sphere is cut finely enough that straight lines stay smooth at the viewer's field of view.</summary>
public sealed class SphereFacetsTests : IClassFixture<ScriptedServiceServer>, IDisposable
{
    private readonly PanoramaScene _scene;

    public SphereFacetsTests(ScriptedServiceServer server)
    {
        _scene = new PanoramaScene(server);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Measured on the mesh the viewer draws: for points inside each facet, the angle between
    /// the direction the point lies in and the direction its picture coordinate belongs to.
    /// </summary>
    [Fact]
    public void OnTheTallestScreenAtTheViewersFieldOfViewNoPointOfThePictureIsAQuarterPixelOff()
    {
        var mesh = _scene.Viewer.InvertedSphereRenderer!.Mesh!;
        var pixelsPerRadian = Ar360Scene.DesignScreenPixels / (FovAdjuster.OtherFieldOfView * MathF.PI / 180f);

        var worst = WorstOffsetRadians(mesh);

        Assert.InRange(worst * pixelsPerRadian, 0.0, Ar360Scene.MaxFacetErrorPixels);
        Assert.Equal(SphereFacets.WorstOffset(Ar360Scene.SphereSegments), worst, 0.1 * worst);
        // Within 16-bit indices, so the GPU keeps the sphere instead of being sent it every frame.
        Assert.InRange(mesh.VertexCount, 1, ushort.MaxValue);
    }

    [Theory]
    [InlineData(80f, 960, 0.25f)]
    [InlineData(60f, 540, 0.25f)]
    [InlineData(80f, 2400, 0.1f)]
    public void TheSegmentsForAScreenKeepItsWorstOffsetWithinTheLimit(float fieldOfView, int pixels, float maxErrorPixels)
    {
        var segments = SphereFacets.SegmentsFor(fieldOfView, pixels, maxErrorPixels);
        var pixelsPerRadian = pixels / (fieldOfView * Math.PI / 180.0);

        Assert.Equal(0, segments % 8);
        Assert.InRange(SphereFacets.WorstOffset(segments) * pixelsPerRadian, 0.0, maxErrorPixels);
        Assert.True(SphereFacets.WorstOffset(segments - 8) * pixelsPerRadian > maxErrorPixels * 0.8, "not far more than needed");
    }

    private static double WorstOffsetRadians(Mesh mesh)
    {
        var vertices = mesh.VertexData;
        var uv = mesh.UvData;
        var worst = 0.0;
        double[][] weights = [[1.0 / 3, 1.0 / 3, 1.0 / 3], [0.5, 0.5, 0], [0, 0.5, 0.5], [0.5, 0, 0.5], [0.6, 0.2, 0.2], [0.2, 0.2, 0.6]];
        for (var submesh = 0; submesh < mesh.SubMeshCount; submesh++)
        {
            var triangles = mesh.TriangleData(submesh);
            for (var t = 0; t < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                foreach (var w in weights)
                {
                    // In double precision: the offsets measured are far below a float's resolution of an angle near 0.
                    var x = w[0] * vertices[a].X + w[1] * vertices[b].X + w[2] * vertices[c].X;
                    var y = w[0] * vertices[a].Y + w[1] * vertices[b].Y + w[2] * vertices[c].Y;
                    var z = w[0] * vertices[a].Z + w[1] * vertices[b].Z + w[2] * vertices[c].Z;
                    var u = w[0] * uv[a].X + w[1] * uv[b].X + w[2] * uv[c].X;
                    var v = w[0] * uv[a].Y + w[1] * uv[b].Y + w[2] * uv[c].Y;
                    var (dx, dy, dz) = Direction(u, v);
                    var cross = Math.Sqrt(Math.Pow(y * dz - z * dy, 2) + Math.Pow(z * dx - x * dz, 2) + Math.Pow(x * dy - y * dx, 2));
                    worst = Math.Max(worst, Math.Atan2(cross, x * dx + y * dy + z * dz));
                }
            }
        }

        return worst;
    }

    /// <summary>Where a picture coordinate belongs on the sphere: u all the way round, v from the bottom pole to the top.</summary>
    private static (double X, double Y, double Z) Direction(double u, double v)
    {
        var azimuth = 2 * Math.PI * (u - 0.5);
        var polar = Math.PI * (1 - v);
        return (Math.Sin(polar) * Math.Sin(azimuth), Math.Cos(polar), Math.Sin(polar) * Math.Cos(azimuth));
    }
}
