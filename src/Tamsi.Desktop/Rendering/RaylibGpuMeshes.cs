/*
 * Flattens a scene mesh into the unmanaged arrays of one library mesh and sends them to the GPU.
 * TryUpload checks the sizes before it allocates, so a refused mesh leaves nothing to free. After
 * a true result the caller holds the mesh until it passes it to Unload, which frees arrays and GPU
 * buffers together.
 */
using Raylib_cs;
using SceneMesh = Tamsi.Platform.Rendering.Mesh;

namespace Tamsi.Desktop.Rendering;

/// <summary>Mesh uploads through the graphics library; only valid while the window is open.</summary>
public sealed unsafe class RaylibGpuMeshes : IGpuMeshes
{
    /// <summary>Index lists of the graphics library are 16 bits.</summary>
    public const int MaxVertices = ushort.MaxValue;

    public bool TryUpload(SceneMesh mesh, bool topRowFirst, out Mesh gpu)
    {
        gpu = default;
        var vertices = mesh.VertexData;
        var count = vertices.Length;
        var indexCount = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
            indexCount += mesh.TriangleData(s).Length;
        if (count == 0 || count > MaxVertices || indexCount == 0)
            return false;

        var uv = mesh.UvData;
        var normals = mesh.NormalData;
        // The library frees these with its own allocator when the mesh is unloaded.
        gpu.VertexCount = count;
        gpu.TriangleCount = indexCount / 3;
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        if (normals.Length == count)
            gpu.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        for (var i = 0; i < count; i++)
        {
            gpu.Vertices[i * 3] = vertices[i].X;
            gpu.Vertices[i * 3 + 1] = vertices[i].Y;
            gpu.Vertices[i * 3 + 2] = vertices[i].Z;
            // Without one UV per vertex, (0, 0) stands in, and t becomes 1 when topRowFirst is
            // set.
            var t = uv.Length == count ? uv[i] : default;
            gpu.TexCoords[i * 2] = t.X;
            gpu.TexCoords[i * 2 + 1] = SceneFrame.TextureT(t.Y, topRowFirst);
            if (gpu.Normals != null)
            {
                gpu.Normals[i * 3] = normals[i].X;
                gpu.Normals[i * 3 + 1] = normals[i].Y;
                gpu.Normals[i * 3 + 2] = normals[i].Z;
            }
        }

        // Submeshes share one vertex array, so their indices are joined without an offset: lists
        // of 6 and 3 fill slots 0–5 and 6–8.
        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (var index in mesh.TriangleData(s))
                gpu.Indices[at++] = (ushort)index;
        }

        // Runs once the arrays are filled; ref lets the library store its buffer ids in gpu, which
        // drawing and Unload need.
        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    public void Unload(Mesh mesh) => Raylib.UnloadMesh(mesh);
}
