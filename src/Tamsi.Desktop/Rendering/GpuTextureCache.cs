using Raylib_cs;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Rendering;

/// <summary>
/// The GPU copies of the textures the draw list shows. A <see cref="Texture"/> is uploaded the
/// first time it is drawn and again when its <see cref="Texture.Version"/> moves; a
/// <see cref="RenderTexture"/> gets a render target on first use. Whatever was not drawn for
/// <see cref="KeepUnusedFrames"/> frames, and every released texture or render texture, is
/// freed at the end of a frame, so textures that come and go (a thumbnail strip cycling for hours) do not
/// pile up on the GPU. Used on the render thread only.
/// </summary>
public sealed class GpuTextureCache : IDisposable
{
    /// <summary>Textures at least this large on both sides get mipmaps while they do not change.</summary>
    private const int MipmapMinSize = 64;

    /// <summary>
    /// Mipmaps are made after the upload, this many textures at the end of a frame: making them
    /// costs more than the upload, and a frame that first shows many textures (the start, with
    /// every page of the desk) would otherwise take a quarter of a second.
    /// </summary>
    public const int MipmapsPerFrame = 1;

    private readonly IGpuTextures _gpu;
    private readonly Dictionary<long, TextureEntry> _textures = new();
    private readonly Dictionary<long, TargetEntry> _targets = new();
    private readonly List<long> _expired = new();
    private readonly Queue<long> _awaitingMipmaps = new();
    private long _frame;

    public GpuTextureCache(IGpuTextures gpu, int keepUnusedFrames = 90)
    {
        _gpu = gpu;
        KeepUnusedFrames = Math.Max(1, keepUnusedFrames);
    }

    public int KeepUnusedFrames { get; }

    public int TextureCount => _textures.Count;

    public int TargetCount => _targets.Count;

    /// <summary>Bytes of texture and target memory held (colour only, mipmaps counted at a third more).</summary>
    public long GpuBytes { get; private set; }

    public void BeginFrame(long frame) => _frame = frame;

    /// <summary>
    /// The GPU texture id to sample for <paramref name="texture"/>, uploading or updating it as
    /// needed; 0 when there is nothing to show (a released render texture, a failed upload).
    /// <paramref name="topRowFirst"/> tells how its rows lie (see <see cref="SceneFrame.TextureT"/>).
    /// </summary>
    public uint TextureIdFor(ITexture texture, out bool topRowFirst)
    {
        switch (texture)
        {
            case Texture cpu:
                topRowFirst = true;
                return Upload(cpu);
            case RenderTexture target:
                topRowFirst = false;
                return target.IsReleased ? 0 : TargetFor(target).Texture.Id;
            default:
                topRowFirst = true;
                return 0;
        }
    }

    /// <summary>The render target of <paramref name="texture"/>, made on first use.</summary>
    public RenderTexture2D TargetFor(RenderTexture texture)
    {
        if (!_targets.TryGetValue(texture.Id, out var entry))
        {
            entry = new TargetEntry(texture, _gpu.CreateTarget(texture.Width, texture.Height));
            _targets.Add(texture.Id, entry);
            GpuBytes += BytesOf(texture.Width, texture.Height, false);
        }

        entry.LastUsed = _frame;
        return entry.Target;
    }

    /// <summary>Frees what was not used for a while, and textures their owners released.</summary>
    public void EndFrame()
    {
        _expired.Clear();
        foreach (var (id, entry) in _textures)
        {
            if (entry.Source.IsReleased || _frame - entry.LastUsed >= KeepUnusedFrames)
                _expired.Add(id);
        }

        foreach (var id in _expired)
        {
            var entry = _textures[id];
            _gpu.Unload(entry.GpuId);
            GpuBytes -= BytesOf(entry.Width, entry.Height, entry.Mipmaps);
            _textures.Remove(id);
        }

        _expired.Clear();
        foreach (var (id, entry) in _targets)
        {
            if (entry.Source.IsReleased || _frame - entry.LastUsed >= KeepUnusedFrames)
                _expired.Add(id);
        }

        foreach (var id in _expired)
        {
            var entry = _targets[id];
            _gpu.Unload(entry.Target);
            GpuBytes -= BytesOf(entry.Source.Width, entry.Source.Height, false);
            _targets.Remove(id);
        }

        MakeAwaitedMipmaps();
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values)
            _gpu.Unload(entry.GpuId);
        foreach (var entry in _targets.Values)
            _gpu.Unload(entry.Target);
        _textures.Clear();
        _targets.Clear();
        _awaitingMipmaps.Clear();
        GpuBytes = 0;
    }

    private uint Upload(Texture texture)
    {
        // A released texture has no pixels to upload; its GPU copy goes at the end of the frame.
        if (texture.IsReleased)
            return 0;
        if (_textures.TryGetValue(texture.Id, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version == texture.Version)
                return entry.GpuId;
            if (entry.Width == texture.Width && entry.Height == texture.Height)
            {
                // A texture that changes is drawn as it comes: regenerating mipmaps every frame costs more than it shows.
                var hadMipmaps = entry.Mipmaps;
                entry.Mipmaps = false;
                entry.AwaitsMipmaps = false;
                _gpu.Update(entry.GpuId, texture, mipmaps: false);
                if (hadMipmaps)
                    GpuBytes -= BytesOf(texture.Width, texture.Height, true) - BytesOf(texture.Width, texture.Height, false);
                entry.Version = texture.Version;
                return entry.GpuId;
            }

            _gpu.Unload(entry.GpuId);
            GpuBytes -= BytesOf(entry.Width, entry.Height, entry.Mipmaps);
            _textures.Remove(texture.Id);
        }

        var id = _gpu.Upload(texture, mipmaps: false);
        if (id == 0)
            return 0;
        var awaitsMipmaps = texture.Width >= MipmapMinSize && texture.Height >= MipmapMinSize;
        _textures.Add(texture.Id, new TextureEntry(texture, id, texture.Width, texture.Height, texture.Version, mipmaps: false) { LastUsed = _frame, AwaitsMipmaps = awaitsMipmaps });
        if (awaitsMipmaps)
            _awaitingMipmaps.Enqueue(texture.Id);
        GpuBytes += BytesOf(texture.Width, texture.Height, false);
        return id;
    }

    /// <summary>Uploads whose mipmaps are still to come (some may have gone or changed since).</summary>
    public int AwaitingMipmaps => _awaitingMipmaps.Count;

    /// <summary>Mipmaps for the <paramref name="count"/> oldest uploads that still exist and have not changed since.</summary>
    public void MakeAwaitedMipmaps(int count = MipmapsPerFrame)
    {
        var made = 0;
        while (made < count && _awaitingMipmaps.TryDequeue(out var id))
        {
            if (!_textures.TryGetValue(id, out var entry) || !entry.AwaitsMipmaps || entry.Source.IsReleased)
                continue;
            _gpu.GenerateMipmaps(entry.GpuId, entry.Source);
            entry.AwaitsMipmaps = false;
            entry.Mipmaps = true;
            GpuBytes += BytesOf(entry.Width, entry.Height, true) - BytesOf(entry.Width, entry.Height, false);
            made++;
        }
    }

    private static long BytesOf(int width, int height, bool mipmaps)
    {
        var bytes = (long)width * height * 4;
        return mipmaps ? bytes * 4 / 3 : bytes;
    }

    private sealed class TextureEntry(Texture source, uint gpuId, int width, int height, int version, bool mipmaps)
    {
        public Texture Source { get; } = source;

        public uint GpuId { get; } = gpuId;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public int Version { get; set; } = version;

        public bool Mipmaps { get; set; } = mipmaps;

        /// <summary>Large enough for mipmaps and unchanged since its upload: they come at the end of a later frame.</summary>
        public bool AwaitsMipmaps { get; set; }

        public long LastUsed { get; set; }
    }

    private sealed class TargetEntry(RenderTexture source, RenderTexture2D target)
    {
        public RenderTexture Source { get; } = source;

        public RenderTexture2D Target { get; } = target;

        public long LastUsed { get; set; }
    }
}
