using System.Numerics;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Tests.Rendering;

/// <summary>The sphere a panorama is drawn on: how its texture coordinates map the picture, and turned inside out for viewing from within.</summary>
public sealed class PanoramaSphereMeshTests
{
    private static Mesh InsideOut(int segments = 16, int rings = 8)
    {
        var mesh = Mesh.CreateSphere(radius: 10, segments: segments, rings: rings);
        InvertForTest(mesh);
        return mesh;
    }

    // The same steps as the app's ReverseNormals: normals negated, the first two indices of each triangle swapped.
    private static void InvertForTest(Mesh mesh)
    {
        mesh.Normals = mesh.Normals.Select(n => -n).ToArray();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var i = 0; i < t.Length; i += 3)
                (t[i], t[i + 1]) = (t[i + 1], t[i]);
            mesh.SetTriangles(t, s);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f, 1f)]   // the middle of the picture lies straight ahead
    [InlineData(0.75f, 0.5f, 1f, 0f, 0f)]  // a quarter further right: to the right
    [InlineData(0.25f, 0.5f, -1f, 0f, 0f)] // a quarter left: to the left
    [InlineData(0f, 0.5f, 0f, 0f, -1f)]    // the seam: behind
    [InlineData(1f, 0.5f, 0f, 0f, -1f)]
    [InlineData(0.5f, 1f, 0f, 1f, 0f)]     // the top row: the zenith
    [InlineData(0.5f, 0f, 0f, -1f, 0f)]
    public void ThePictureWrapsOnceAroundReadingLeftToRightFromInside(float u, float v, float x, float y, float z)
    {
        var mesh = Mesh.CreateSphere(radius: 1, segments: 16, rings: 8);
        var uv = mesh.Uv;
        var vertices = mesh.Vertices;
        var index = Array.FindIndex(uv, t => MathF.Abs(t.X - u) < 1e-5f && MathF.Abs(t.Y - v) < 1e-5f);

        Assert.True(index >= 0, $"no vertex at uv ({u}, {v})");
        Assert.Equal(x, vertices[index].X, 4);
        Assert.Equal(y, vertices[index].Y, 4);
        Assert.Equal(z, vertices[index].Z, 4);
    }

    [Fact]
    public void TheTextureIsCoveredOnceAndTheSeamIsClosed()
    {
        var mesh = Mesh.CreateSphere(radius: 10, segments: 16, rings: 8);
        var uv = mesh.Uv;
        var vertices = mesh.Vertices;

        Assert.Equal(0f, uv.Min(t => t.X));
        Assert.Equal(1f, uv.Max(t => t.X));
        Assert.Equal(0f, uv.Min(t => t.Y));
        Assert.Equal(1f, uv.Max(t => t.Y));
        // Every vertex of the seam's left column (u = 0) has a twin at u = 1 in the same place.
        var left = Enumerable.Range(0, uv.Length).Where(i => uv[i].X == 0f).ToArray();
        Assert.Equal(9, left.Length);
        foreach (var i in left)
        {
            var twin = Array.FindIndex(uv, t => t.X == 1f && t.Y == uv[i].Y);
            Assert.True(Vector3.Distance(vertices[i], vertices[twin]) < 1e-4f);
        }

        // The triangles' texture areas add up to the whole texture, once.
        var area = 0f;
        var triangles = mesh.GetTriangles(0);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = uv[triangles[i]];
            var b = uv[triangles[i + 1]];
            var c = uv[triangles[i + 2]];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }

        Assert.Equal(1f, area, 4);
    }

    [Fact]
    public void TurnedInsideOutTheNormalsAndTheTrianglesFaceTheCentre()
    {
        var mesh = InsideOut();
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;

        Assert.All(Enumerable.Range(0, vertices.Length), i => Assert.True(Vector3.Dot(normals[i], vertices[i]) < 0));
        var triangles = mesh.GetTriangles(0);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-8f)
                continue;
            // Clockwise seen from the centre (left-handed): the edge cross product points back at the centre.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) < 0, $"triangle {i / 3} faces outwards");
        }
    }
}
