namespace Tamsi.Platform.Rendering;

/// <summary>
/// An RGBA image (8 bits a channel, rows top to bottom) held in CPU memory. The renderer
/// uploads it lazily and again whenever <see cref="Version"/> changes; a texture that is no
/// longer drawn is released by the renderer. Textures belong to whatever displays them: an
/// owner that is done with one calls <see cref="Release"/>, which gives its pixel memory back
/// at once and lets the renderer free its GPU copy at the end of the frame. A picture that never
/// changes after it is made can be marked <see cref="PixelsOnlyForUpload"/>: the renderer then
/// gives up the CPU pixels once its GPU copy holds them, so the picture is not held twice.
/// </summary>
public sealed class Texture : ITexture
{
    private static long s_nextId;
    private byte[] _pixels;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, got {width} x {height}");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[checked(width * height * 4)];
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Takes <paramref name="rgba"/> (width × height × 4 bytes) as its pixels without copying: a decoder's output becomes the texture.</summary>
    internal Texture(int width, int height, byte[] rgba, string name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, got {width} x {height}");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"expected {(long)width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Name = name;
        _pixels = rgba;
        // Pixels written, as after SetPixels: whoever follows versions sees a picture to take.
        Version = 1;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per texture in the process; renderers key their GPU copies on it.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Counts changes of the pixels or size; the renderer re-uploads when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Released textures have no pixels and are no longer shown.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>
    /// The pixels are there only to be uploaded once: the picture never changes after it is made,
    /// and nothing but the renderer reads them later. The renderer then calls
    /// <see cref="GiveUpPixels"/> after uploading and keeps its GPU copy while the texture lives.
    /// </summary>
    public bool PixelsOnlyForUpload { get; set; }

    /// <summary>The renderer holds the pixels and the CPU copy is gone (see <see cref="PixelsOnlyForUpload"/>).</summary>
    public bool PixelsGivenUp { get; private set; }

    /// <summary>The pixels, RGBA, row 0 at the top (empty once released or given up). Call <see cref="MarkChanged"/> after writing.</summary>
    public Span<byte> Pixels => _pixels;

    public void MarkChanged()
    {
        ThrowIfGivenUp();
        Version++;
    }

    /// <summary>
    /// Drops the CPU pixels of a <see cref="PixelsOnlyForUpload"/> texture whose GPU copy holds them;
    /// unlike <see cref="Release"/> the texture is still shown (its version does not move).
    /// </summary>
    public void GiveUpPixels()
    {
        if (!PixelsOnlyForUpload || IsReleased)
            return;
        PixelsGivenUp = true;
        _pixels = [];
    }

    /// <summary>Drops the pixels for good; the size is kept for whoever still asks. Releasing twice does nothing more.</summary>
    public void Release()
    {
        if (IsReleased)
            return;
        IsReleased = true;
        _pixels = [];
        Version++;
    }

    /// <summary>Replaces the pixels; <paramref name="rgba"/> must be width × height × 4 bytes.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        ThrowIfReleased();
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
        Version++;
    }

    /// <summary>
    /// Puts <paramref name="pixels"/> (width × height × 4 bytes) in place of the texture's own and
    /// returns those: a frame handed over without a copy, the old buffer free for the next one.
    /// </summary>
    internal byte[] ExchangePixels(byte[] pixels)
    {
        ThrowIfReleased();
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} bytes, got {pixels.Length}", nameof(pixels));
        (pixels, _pixels) = (_pixels, pixels);
        Version++;
        return pixels;
    }

    /// <summary>Changes the size, keeping nothing of the old pixels.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, got {width} x {height}");
        ThrowIfReleased();
        Width = width;
        Height = height;
        _pixels = new byte[checked(width * height * 4)];
        Version++;
    }

    /// <summary>
    /// Lays <paramref name="colour"/> over pixel (<paramref name="x"/>, <paramref name="y"/>)
    /// with its alpha times <paramref name="coverage"/>; pixels outside the texture are left
    /// alone. Call <see cref="MarkChanged"/> when done.
    /// </summary>
    public void Blend(int x, int y, Color colour, float coverage = 1f)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
            return;
        var alpha = Math.Clamp(colour.A * coverage, 0f, 1f);
        if (alpha <= 0f)
            return;
        var i = (y * Width + x) * 4;
        _pixels[i] = Mix(_pixels[i], colour.R, alpha);
        _pixels[i + 1] = Mix(_pixels[i + 1], colour.G, alpha);
        _pixels[i + 2] = Mix(_pixels[i + 2], colour.B, alpha);
        _pixels[i + 3] = (byte)Math.Max(_pixels[i + 3], (int)MathF.Round(alpha * 255f));
    }

    /// <summary>Fills the texture with one colour (bytes r, g, b, a).</summary>
    public void Fill(byte r, byte g, byte b, byte a)
    {
        ThrowIfGivenUp();
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }

        Version++;
    }

    private static byte Mix(byte under, float over, float alpha) =>
        (byte)Math.Clamp((int)MathF.Round(under * (1f - alpha) + over * 255f * alpha), 0, 255);

    private void ThrowIfReleased()
    {
        if (IsReleased)
            throw new InvalidOperationException($"texture '{Name}' was released");
        ThrowIfGivenUp();
    }

    private void ThrowIfGivenUp()
    {
        if (PixelsGivenUp)
            throw new InvalidOperationException($"texture '{Name}' gave its pixels to the renderer");
    }
}
