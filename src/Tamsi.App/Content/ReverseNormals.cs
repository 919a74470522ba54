using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.App.Content;

/// <summary>
/// Turns the sphere on its object inside out before its first frame, so its texture is seen
/// from within: every normal is negated and every triangle's winding reversed, on the object's
/// own mesh instance (the shared mesh stays as it is).
/// </summary>
public sealed class ReverseNormals : Component
{
    protected override void BeforeFirstFrame()
    {
        if (FindComponent<MeshGraphic>() is not { Mesh: { } mesh })
            return;
        Reverse(mesh);
    }

    /// <summary>Negates the normals and swaps the first two indices of every triangle of every submesh.</summary>
    public static void Reverse(Mesh mesh)
    {
        var normals = mesh.Normals;
        for (var i = 0; i < normals.Length; i++)
            normals[i] = -normals[i];
        mesh.Normals = normals;

        for (var submesh = 0; submesh < mesh.SubMeshCount; submesh++)
        {
            var triangles = mesh.GetTriangles(submesh);
            for (var i = 0; i + 1 < triangles.Length; i += 3)
                (triangles[i], triangles[i + 1]) = (triangles[i + 1], triangles[i]);
            mesh.SetTriangles(triangles, submesh);
        }
    }
}
