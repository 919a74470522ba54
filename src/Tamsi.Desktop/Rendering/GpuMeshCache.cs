using Raylib_cs;
using SceneMesh = Tamsi.Platform.Rendering.Mesh;

namespace Tamsi.Desktop.Rendering;

/// <summary>
/// The GPU copies of the meshes the draw list shows: a mesh is uploaded once into vertex
/// buffers (positions, texture coordinates with rows laid as its texture's are, normals, all
/// submeshes in one index list) and again only when its <see cref="SceneMesh.Version"/> moves or
/// its texture's rows lie the other way. A frame then draws it with one call instead of
/// sending every vertex. Meshes not drawn for <see cref="KeepUnusedFrames"/> frames are freed.
/// Used on the render thread only.
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    private readonly IGpuMeshes _gpu;
    private readonly Dictionary<long, Entry> _meshes = new();
    private readonly List<long> _expired = new();
    private long _frame;

    public GpuMeshCache(IGpuMeshes gpu, int keepUnusedFrames = 90)
    {
        _gpu = gpu;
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

            _gpu.Unload(entry.Gpu);
            _meshes.Remove(mesh.Id);
        }

        if (!_gpu.TryUpload(mesh, topRowFirst, out gpu))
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
            _gpu.Unload(_meshes[id].Gpu);
            _meshes.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values)
            _gpu.Unload(entry.Gpu);
        _meshes.Clear();
    }

    private sealed class Entry(Mesh gpu, int version, bool topRowFirst)
    {
        public Mesh Gpu { get; } = gpu;

        public int Version { get; } = version;

        public bool TopRowFirst { get; } = topRowFirst;

        public long LastUsed { get; set; }
    }
}
