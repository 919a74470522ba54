using Raylib_cs;
using SceneMesh = Tamsi.Platform.Rendering.Mesh;

namespace Tamsi.Desktop.Rendering;

/// <summary>
/// The GPU copies of the meshes the draw list shows: a mesh is uploaded once into vertex
/// buffers (positions, texture coordinates with rows laid as its texture's are, normals, all
/// submeshes in one index list) and again only when its <see cref="SceneMesh.Version"/> moves or
/// its texture's rows lie the other way. A frame then draws it with one call instead of
/// sending every vertex. Meshes not drawn for <see cref="KeepUnusedFrames"/> frames are freed.
/// Used on the render thread only, while the window is open.
/// </summary>
public sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>Index lists of the graphics library are 16 bits.</summary>
    public const int MaxVertices = ushort.MaxValue;

    private readonly Dictionary<long, Entry> _meshes = new();
    private readonly List<long> _expired = new();
    private long _frame;

    public GpuMeshCache(int keepUnusedFrames = 90)
    {
        KeepUnusedFrames = Math.Max(1, keepUnusedFrames);
    }

    public int KeepUnusedFrames { get; }

    public int MeshCount => _meshes.Count;

    public void BeginFrame(long frame) => _frame = frame;

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploaded as needed; false for a mesh too large for 16-bit indices or without triangles.</summary>
    public bool TryGet(SceneMesh mesh, bool topRowFirst, out Mesh gpu)
    {
        if (_meshes.TryGetValue(mesh.Id, out var entry))
        {
            if (entry.Version == mesh.Version && entry.TopRowFirst == topRowFirst)
            {
                entry.LastUsed = _frame;
                gpu = entry.Gpu;
                return true;
            }

            Raylib.UnloadMesh(entry.Gpu);
            _meshes.Remove(mesh.Id);
        }

        if (!TryUpload(mesh, topRowFirst, out gpu))
            return false;
        _meshes.Add(mesh.Id, new Entry(gpu, mesh.Version, topRowFirst) { LastUsed = _frame });
        return true;
    }

    /// <summary>Frees the meshes that were not drawn for a while.</summary>
    public void EndFrame()
    {
        _expired.Clear();
        foreach (var (id, entry) in _meshes)
        {
            if (_frame - entry.LastUsed >= KeepUnusedFrames)
                _expired.Add(id);
        }

        foreach (var id in _expired)
        {
            Raylib.UnloadMesh(_meshes[id].Gpu);
            _meshes.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values)
            Raylib.UnloadMesh(entry.Gpu);
        _meshes.Clear();
    }

    private static bool TryUpload(SceneMesh mesh, bool topRowFirst, out Mesh gpu)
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

        var at = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (var index in mesh.TriangleData(s))
                gpu.Indices[at++] = (ushort)index;
        }

        Raylib.UploadMesh(ref gpu, false);
        return true;
    }

    private sealed class Entry(Mesh gpu, int version, bool topRowFirst)
    {
        public Mesh Gpu { get; } = gpu;

        public int Version { get; } = version;

        public bool TopRowFirst { get; } = topRowFirst;

        public long LastUsed { get; set; }
    }
}
