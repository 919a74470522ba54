/*
 * Takes the place of the GPU in texture cache tests and lets them read back what was asked of it.
 * One counter numbers textures and targets alike, so they don't share ids. Upload puts an id in
 * the live set, and Update, GenerateMipmaps and Unload fail the test for an id that isn't there.
 * Targets stay outside that set: making one is counted, freeing one is recorded.
 */
using Raylib_cs;
using Tamsi.Desktop.Rendering;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Rendering;

/// <summary>A GPU that counts what the texture cache asks of it and checks every id it frees was live.</summary>
internal sealed class CountingGpuTextures : IGpuTextures
{
    private readonly HashSet<uint> _live = new();
    /// <summary>
    /// Raised before it is handed out, so the first id is 1, not 0.
    /// </summary>
    private uint _next;

    public int Uploads { get; private set; }

    public int Updates { get; private set; }

    public int TargetsMade { get; private set; }

    public List<uint> UnloadedTargets { get; } = new();

    public int LiveTextures => _live.Count;

    public uint Upload(Texture texture, bool mipmaps)
    {
        Uploads++;
        _live.Add(++_next);
        return _next;
    }

    public void Update(uint id, Texture texture, bool mipmaps)
    {
        Assert.Contains(id, _live);
        Updates++;
    }

    public List<uint> Mipmapped { get; } = new();

    public void GenerateMipmaps(uint id, Texture texture)
    {
        Assert.Contains(id, _live);
        Mipmapped.Add(id);
    }

    public void Unload(uint id) => Assert.True(_live.Remove(id), $"texture {id} freed twice");

    public RenderTexture2D CreateTarget(int width, int height)
    {
        TargetsMade++;
        // Takes two ids: on a new instance the target gets 1 and its texture 2.
        return new RenderTexture2D { Id = ++_next, Texture = new Texture2D { Id = ++_next, Width = width, Height = height } };
    }

    public void Unload(RenderTexture2D target) => UnloadedTargets.Add(target.Id);
}
