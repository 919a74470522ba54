namespace Tamsi.Platform.Rendering;

/// <summary>
/// A texture a camera draws into (see <see cref="Camera.TargetTexture"/>) and quads or
/// materials show. It has no CPU pixels: the renderer makes the GPU target on first use and
/// frees it after <see cref="Release"/>.
/// </summary>
public sealed class RenderTexture : ITexture
{
    private static long s_nextId;

    public RenderTexture(int width, int height, int depthBits = 0, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture needs a positive size, got {width} x {height}");
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "depth bits must be 0, 16, 24 or 32");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public long Id { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int DepthBits { get; }

    public string Name { get; }

    /// <summary>Released textures are no longer drawn into or shown.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    public override string ToString() => $"RenderTexture {Width} x {Height} '{Name}'";
}
