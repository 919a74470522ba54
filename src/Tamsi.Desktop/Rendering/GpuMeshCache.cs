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
    private readonly FrameExpiringCache<Entry> _meshes;

    public GpuMeshCache(IGpuMeshes gpu, int keepUnusedFrames = 90)
    {
        _gpu = gpu;
        _meshes = new FrameExpiringCache<Entry>(entry => _gpu.Unload(entry.Gpu), keepUnusedFrames);
    }

    public int KeepUnusedFrames => _meshes.KeepUnusedFrames;

    public int MeshCount => _meshes.Count;

    public void BeginFrame(long frame) => _meshes.BeginFrame(frame);

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploaded as needed; false for a mesh too large for 16-bit indices or without triangles.</summary>
    public bool TryGet(SceneMesh mesh, bool topRowFirst, out Mesh gpu)
    {
        var found = _meshes.Use(mesh.Id, mesh.Version, out var entry);
        if (found == CachedCopy.Current && entry.TopRowFirst == topRowFirst)
        {
            gpu = entry.Gpu;
            return true;
        }

        _meshes.Remove(mesh.Id);
        if (!_gpu.TryUpload(mesh, topRowFirst, out gpu))
            return false;
        _meshes.Add(mesh.Id, mesh.Version, new Entry(gpu, topRowFirst));
        return true;
    }

    /// <summary>Frees the meshes that were not drawn for a while.</summary>
    public void EndFrame() => _meshes.EndFrame();

    public void Dispose() => _meshes.Dispose();

    private sealed class Entry(Mesh gpu, bool topRowFirst)
    {
        public Mesh Gpu { get; } = gpu;

        public bool TopRowFirst { get; } = topRowFirst;
    }
}
