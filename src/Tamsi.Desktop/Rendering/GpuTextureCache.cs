using Raylib_cs;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Rendering;

/// <summary>
/// The GPU copies of the textures the draw list shows. A <see cref="Texture"/> is uploaded the
/// first time it is drawn and again when its <see cref="Texture.Version"/> moves (in place
/// while its size stays); a <see cref="RenderTexture"/> gets a render target on first use.
/// Whatever was not drawn for <see cref="KeepUnusedFrames"/> frames, and every released texture
/// or render texture, is freed at the end of a frame, so textures that come and go (a thumbnail
/// strip cycling for hours) do not pile up on the GPU. A texture whose pixels are only for the
/// upload (<see cref="Texture.PixelsOnlyForUpload"/>) gives them up once uploaded and is kept on
/// the GPU, drawn or not, until it is released or nothing else holds it. Used on the render thread only.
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
    private readonly FrameExpiringCache<TextureEntry> _textures;
    private readonly FrameExpiringCache<TargetEntry> _targets;
    private readonly Queue<long> _awaitingMipmaps = new();

    public GpuTextureCache(IGpuTextures gpu, int keepUnusedFrames = 90)
    {
        _gpu = gpu;
        _textures = new FrameExpiringCache<TextureEntry>(FreeTexture, keepUnusedFrames, static entry => entry.IsGone, static entry => entry.KeptWhileAlive);
        _targets = new FrameExpiringCache<TargetEntry>(FreeTarget, keepUnusedFrames, static entry => entry.Source.IsReleased);
    }

    public int KeepUnusedFrames => _textures.KeepUnusedFrames;

    public int TextureCount => _textures.Count;

    public int TargetCount => _targets.Count;

    /// <summary>Bytes of texture and target memory held (colour only, mipmaps counted at a third more).</summary>
    public long GpuBytes { get; private set; }

    /// <summary>Uploads whose mipmaps are still to come (some may have gone or changed since).</summary>
    public int AwaitingMipmaps => _awaitingMipmaps.Count;

    public void BeginFrame(long frame)
    {
        _textures.BeginFrame(frame);
        _targets.BeginFrame(frame);
    }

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
        if (_targets.Use(texture.Id, 0, out var entry) == CachedCopy.Missing)
        {
            entry = new TargetEntry(texture, _gpu.CreateTarget(texture.Width, texture.Height));
            _targets.Add(texture.Id, 0, entry);
            GpuBytes += BytesOf(texture.Width, texture.Height, false);
        }

        return entry.Target;
    }

    /// <summary>
    /// While set, uploads wait for their mipmaps: the first mipmaps the software renderer makes cost
    /// some 80 ms, which the launch puts after its first frames instead of before them.
    /// </summary>
    public bool DefersMipmaps { get; set; }

    /// <summary>Frees what was not used for a while, and textures their owners released; then makes the next mipmaps.</summary>
    public void EndFrame()
    {
        _textures.EndFrame();
        _targets.EndFrame();
        if (!DefersMipmaps)
            MakeAwaitedMipmaps();
    }

    /// <summary>Mipmaps for the <paramref name="count"/> oldest uploads that still exist and have not changed since.</summary>
    public void MakeAwaitedMipmaps(int count = MipmapsPerFrame)
    {
        var made = 0;
        while (made < count && _awaitingMipmaps.TryDequeue(out var id))
        {
            if (!_textures.TryPeek(id, out var entry) || !entry.AwaitsMipmaps || !entry.TryGetSource(out var source) || source.IsReleased)
                continue;
            _gpu.GenerateMipmaps(entry.GpuId, source);
            entry.AwaitsMipmaps = false;
            entry.Mipmaps = true;
            GpuBytes += BytesOf(entry.Width, entry.Height, true) - BytesOf(entry.Width, entry.Height, false);
            made++;
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _targets.Dispose();
        _awaitingMipmaps.Clear();
    }

    private uint Upload(Texture texture)
    {
        // A released texture has no pixels to upload; its GPU copy goes at the end of the frame.
        if (texture.IsReleased)
            return 0;
        var found = _textures.Use(texture.Id, texture.Version, out var entry);
        if (found == CachedCopy.Current)
            return entry.GpuId;
        // Nothing left to upload from: the copy made before the pixels went is all there is.
        if (texture.PixelsGivenUp)
            return found == CachedCopy.Missing ? 0 : entry.GpuId;
        if (found == CachedCopy.Stale && entry.Width == texture.Width && entry.Height == texture.Height)
        {
            // A texture that changes is drawn as it comes: regenerating mipmaps every frame costs more than it shows.
            if (entry.Mipmaps)
                GpuBytes -= BytesOf(texture.Width, texture.Height, true) - BytesOf(texture.Width, texture.Height, false);
            entry.Mipmaps = false;
            entry.AwaitsMipmaps = false;
            _gpu.Update(entry.GpuId, texture, mipmaps: false);
            _textures.Renew(texture.Id, texture.Version);
            return entry.GpuId;
        }

        _textures.Remove(texture.Id);
        var id = _gpu.Upload(texture, mipmaps: false);
        if (id == 0)
            return 0;
        var awaitsMipmaps = texture.Width >= MipmapMinSize && texture.Height >= MipmapMinSize;
        _textures.Add(texture.Id, texture.Version, new TextureEntry(texture, id, texture.Width, texture.Height) { AwaitsMipmaps = awaitsMipmaps });
        texture.GiveUpPixels();
        if (awaitsMipmaps)
            _awaitingMipmaps.Enqueue(texture.Id);
        GpuBytes += BytesOf(texture.Width, texture.Height, false);
        return id;
    }

    private void FreeTexture(TextureEntry entry)
    {
        _gpu.Unload(entry.GpuId);
        GpuBytes -= BytesOf(entry.Width, entry.Height, entry.Mipmaps);
    }

    private void FreeTarget(TargetEntry entry)
    {
        _gpu.Unload(entry.Target);
        GpuBytes -= BytesOf(entry.Source.Width, entry.Source.Height, false);
    }

    private static long BytesOf(int width, int height, bool mipmaps)
    {
        var bytes = (long)width * height * 4;
        return mipmaps ? bytes * 4 / 3 : bytes;
    }

    private sealed class TextureEntry(Texture source, uint gpuId, int width, int height)
    {
        // Held weakly, so a texture nobody holds any more frees its GPU copy at the end of the frame.
        private readonly WeakReference<Texture> _source = new(source);

        public uint GpuId { get; } = gpuId;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public bool Mipmaps { get; set; }

        /// <summary>Large enough for mipmaps and unchanged since its upload: they come at the end of a later frame.</summary>
        public bool AwaitsMipmaps { get; set; }

        public bool IsGone => !_source.TryGetTarget(out var source) || source.IsReleased;

        /// <summary>Its texture gave up its pixels for this copy: it cannot be uploaded again, so disuse does not free it.</summary>
        public bool KeptWhileAlive => _source.TryGetTarget(out var source) && source.PixelsGivenUp;

        public bool TryGetSource(out Texture source) => _source.TryGetTarget(out source!);
    }

    private sealed class TargetEntry(RenderTexture source, RenderTexture2D target)
    {
        public RenderTexture Source { get; } = source;

        public RenderTexture2D Target { get; } = target;
    }
}
