/*
 * Checks that ReverseNormals turns an object's mesh inside out by the end of the first stepped
 * frame, working on a copy of its own, and that an object without a mesh gets through that frame
 * without an exception.
 */
using System.Numerics;
using Tamsi.App.Content;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;
using Tamsi.TestSupport;

namespace Tamsi.App.Tests.Content;

public sealed class ReverseNormalsTests
{
    [Fact]
    public void BeforeItsFirstFrameItTurnsTheObjectsOwnMeshInsideOutInEverySubmesh()
    {
        using var host = TestHost.Create();
        var shared = new Mesh("two parts")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, SceneMath.WorldUp, Vector3.UnitZ],
        };
        shared.Normals = [Vector3.UnitZ, Vector3.UnitZ, SceneMath.WorldUp, -Vector3.UnitX];
        shared.SetTriangles([0, 1, 2], 0);
        // Both submeshes use vertices 0, 1 and 2, so each normal must be negated once per vertex;
        // once per submesh would turn the shared ones back.
        shared.SetTriangles([1, 2, 3, 3, 2, 0], 1);
        var sphere = host.CreateObject("Sphere");
        var graphic = sphere.AddComponent(new MeshGraphic { SharedMesh = shared });
        sphere.AddComponent<ReverseNormals>();

        host.Step();

        var own = graphic.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Equal([-Vector3.UnitZ, -Vector3.UnitZ, -SceneMath.WorldUp, Vector3.UnitX], own.Normals);
        // The first two indices of a triangle change places, which reverses its winding: [1, 2, 3]
        // becomes [2, 1, 3] and [3, 2, 0] becomes [2, 3, 0].
        Assert.Equal([1, 0, 2], own.GetTriangles(0));
        Assert.Equal([2, 1, 3, 2, 3, 0], own.GetTriangles(1));
        // The shared mesh is left as it was.
        Assert.Equal([0, 1, 2], shared.GetTriangles(0));
    }

    [Fact]
    public void WithoutAMeshItDoesNothing()
    {
        using var host = TestHost.Create();
        host.CreateObject("Empty").AddComponent<ReverseNormals>();

        host.Step();

        Assert.Empty(host.Log.Messages(Tamsi.Platform.Engine.LogLevel.Exception));
    }
}
