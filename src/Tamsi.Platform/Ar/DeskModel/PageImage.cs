using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ar.DeskModel;

/// <summary>
/// The printed side of a page as 8-bit luminance, with a chain of halved copies so the
/// camera image can sample a page seen from afar without aliasing (a QR code still reads).
/// Transparent parts of the source count as white paper.
/// </summary>
public sealed class PageImage
{
    private readonly Level[] _levels;

    private PageImage(Level[] levels)
    {
        _levels = levels;
    }

    /// <summary>A plain white page, for pages whose image is missing or broken.</summary>
    public static PageImage Blank { get; } = FromGray(1, 1, [255]);

    public int Width => _levels[0].Width;

    public int Height => _levels[0].Height;

    internal int LevelCount => _levels.Length;

    /// <summary>Luminance of the full-size image, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Pixels => _levels[0].Pixels;

    public static PageImage FromTexture(Texture texture)
    {
        var rgba = texture.Pixels;
        var gray = new byte[texture.Width * texture.Height];
        for (int i = 0, p = 0; i < gray.Length; i++, p += 4)
        {
            // Rec. 601 luma in fixed point, then composited over white paper by alpha.
            var luma = (77 * rgba[p] + 150 * rgba[p + 1] + 29 * rgba[p + 2]) >> 8;
            var alpha = rgba[p + 3];
            gray[i] = (byte)((luma * alpha + 255 * (255 - alpha) + 127) / 255);
        }

        return FromGray(texture.Width, texture.Height, gray);
    }

    /// <summary>Wraps <paramref name="pixels"/> (width × height bytes, rows top to bottom) without copying.</summary>
    public static PageImage FromGray(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a page image needs a positive size, got {width} x {height}");
        if (pixels.Length != width * height)
            throw new ArgumentException($"expected {width * height} bytes, got {pixels.Length}", nameof(pixels));

        var levels = new List<Level> { new(width, height, pixels) };
        while (levels[^1].Width > 1 || levels[^1].Height > 1)
            levels.Add(levels[^1].Halved());
        return new PageImage(levels.ToArray());
    }

    internal Level GetLevel(int index) => _levels[Math.Clamp(index, 0, _levels.Length - 1)];

    internal sealed class Level
    {
        public Level(int width, int height, byte[] pixels)
        {
            Width = width;
            Height = height;
            Pixels = pixels;
        }

        public int Width { get; }

        public int Height { get; }

        public byte[] Pixels { get; }

        /// <summary>A copy of half the size (rounded up), each pixel the mean of up to four.</summary>
        public Level Halved()
        {
            var width = Math.Max(1, (Width + 1) / 2);
            var height = Math.Max(1, (Height + 1) / 2);
            var pixels = new byte[width * height];
            for (var y = 0; y < height; y++)
            {
                var y0 = Math.Min(2 * y, Height - 1);
                var y1 = Math.Min(2 * y + 1, Height - 1);
                for (var x = 0; x < width; x++)
                {
                    var x0 = Math.Min(2 * x, Width - 1);
                    var x1 = Math.Min(2 * x + 1, Width - 1);
                    var sum = Pixels[y0 * Width + x0] + Pixels[y0 * Width + x1] + Pixels[y1 * Width + x0] + Pixels[y1 * Width + x1];
                    pixels[y * width + x] = (byte)((sum + 2) >> 2);
                }
            }

            return new Level(width, height, pixels);
        }
    }
}
