namespace Tamsi.Platform.Net;

/// <summary>
/// What a texture download accepts: at most <paramref name="MaxPixels"/> pixels (width × height,
/// read from the header before anything is decoded), and a picture with a side over
/// <paramref name="MaxSide"/> is shrunk to fit (0: kept at its size).
/// </summary>
public readonly record struct ImageLimits(long MaxPixels, int MaxSide)
{
    /// <summary>
    /// Equirectangular panoramas: up to 8192 × 4096 pixels, shown at most 4096 wide, the size
    /// every current phone GPU takes; 32 MB of texture instead of 128 MB.
    /// </summary>
    public static ImageLimits Panorama => new(8192L * 4096, 4096);
}
