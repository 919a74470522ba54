using Tamsi.Desktop.Rendering;
using LibraryMesh = Raylib_cs.Mesh;
using SceneMesh = Tamsi.Platform.Rendering.Mesh;

namespace Tamsi.Desktop.Tests.Rendering;

public sealed class GpuMeshCacheTests
{
    [Fact]
    public void AMeshIsUploadedOnceAndAgainOnlyWhenItChangesOrItsTextureRowsLieTheOtherWay()
    {
        var gpu = new CountingGpu();
        using var cache = new GpuMeshCache(gpu);
        var sphere = SceneMesh.CreateSphere(segments: 8, rings: 4);

        for (var frame = 1; frame <= 60; frame++)
            Draw(cache, frame, sphere, topRowFirst: true);
        Assert.Equal(1, gpu.Uploads);

        // Assigning a new normals array marks the mesh as changed, which costs the second upload;
        // the flipped row order in the next frame costs the third. Each new copy replaces the old
        // one, so one stays live.
        sphere.Normals = sphere.Normals.Select(n => -n).ToArray();
        Draw(cache, 61, sphere, topRowFirst: true);
        Draw(cache, 62, sphere, topRowFirst: false);

        Assert.Equal(3, gpu.Uploads);
        Assert.Equal(1, gpu.Live);
        Assert.Equal(1, cache.MeshCount);
    }

    [Fact]
    public void AMeshNotDrawnForAWhileIsFreedAndAllAreFreedOnDispose()
    {
        var gpu = new CountingGpu();
        var cache = new GpuMeshCache(gpu, keepUnusedFrames: 10);
        var kept = SceneMesh.CreateSphere(segments: 4, rings: 2);
        var dropped = SceneMesh.CreateSphere(segments: 4, rings: 2);
        Draw(cache, 1, dropped, topRowFirst: true);

        // By frame 12 the dropped mesh has gone 11 frames undrawn, past the limit of 10, while the
        // other is renewed in each frame.
        for (var frame = 2; frame <= 12; frame++)
            Draw(cache, frame, kept, topRowFirst: true);

        Assert.Equal(1, cache.MeshCount);
        Assert.Equal(1, gpu.Live);
        cache.Dispose();
        Assert.Equal(0, gpu.Live);
    }

    [Fact]
    public void AMeshTheGpuCannotTakeIsNotKept()
    {
        var gpu = new CountingGpu { Refuse = true };
        using var cache = new GpuMeshCache(gpu);

        // A refused upload must leave no entry behind, or the cache would later hand out or unload
        // a mesh that was never made.
        cache.BeginFrame(1);
        Assert.False(cache.TryGet(SceneMesh.CreateSphere(), true, out _));
        Assert.Equal(0, cache.MeshCount);
    }

    private static void Draw(GpuMeshCache cache, long frame, SceneMesh mesh, bool topRowFirst)
    {
        cache.BeginFrame(frame);
        Assert.True(cache.TryGet(mesh, topRowFirst, out _));
        cache.EndFrame();
    }

    private sealed class CountingGpu : IGpuMeshes
    {
        private readonly HashSet<uint> _live = new();
        private uint _next;

        public bool Refuse { get; init; }

        public int Uploads { get; private set; }

        public int Live => _live.Count;

        public bool TryUpload(SceneMesh mesh, bool topRowFirst, out LibraryMesh gpu)
        {
            gpu = default;
            if (Refuse)
                return false;
            Uploads++;
            // Ids start at 1 and are not reused, so each upload can be told apart when it is
            // freed.
            gpu.VaoId = ++_next;
            _live.Add(gpu.VaoId);
            return true;
        }

        /// <summary>
        /// Remove returns false for an id that is not live, so a double free fails the test at the
        /// call that makes it.
        /// </summary>
        public void Unload(LibraryMesh gpu) => Assert.True(_live.Remove(gpu.VaoId), "a mesh freed twice or never made");
    }
}
