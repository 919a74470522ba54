using Raylib_cs;
using SceneMesh = Tamsi.Platform.Rendering.Mesh;

namespace Tamsi.Desktop.Rendering;

/// <summary>The GPU operations the mesh cache needs; the real one calls the graphics library, tests count.</summary>
public interface IGpuMeshes
{
    /// <summary>
    /// Puts the mesh into vertex buffers, texture rows laid as <paramref name="topRowFirst"/> says;
    /// false for a mesh the library cannot take (no triangles, too many vertices).
    /// </summary>
    bool TryUpload(SceneMesh mesh, bool topRowFirst, out Mesh gpu);

    void Unload(Mesh gpu);
}
