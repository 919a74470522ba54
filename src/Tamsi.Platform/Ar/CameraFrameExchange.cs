using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ar;

/// <summary>
/// Hands a real camera's frames from the thread that reads them to the frame loop without a copy
/// and without the loop waiting. Three frames (grayscale and RGBA each) go round: the one the
/// camera image and picture hold, the newest complete one, and the one the reader fills. The
/// reader publishes by swapping its frame with the newest; the loop takes by swapping the newest
/// with the one it holds. Only array references change hands under the lock, so neither side
/// waits for the other's pixels and no frame is ever read while it is written.
/// </summary>
public sealed class CameraFrameExchange
{
    private readonly Lock _lock = new();
    private (byte[] Gray, byte[] Rgba) _back;
    private (byte[] Gray, byte[] Rgba) _newest;
    private volatile bool _hasNew;

    public CameraFrameExchange(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"camera frames need a positive size, got {width} x {height}");
        Width = width;
        Height = height;
        _back = (new byte[width * height], new byte[width * height * 4]);
        _newest = (new byte[width * height], new byte[width * height * 4]);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Reader: the grayscale pixels of the frame it fills now (width × height bytes).</summary>
    public byte[] BackGray => _back.Gray;

    /// <summary>Reader: the RGBA pixels of the frame it fills now (width × height × 4 bytes).</summary>
    public byte[] BackRgba => _back.Rgba;

    /// <summary>Counts the frames published, for whoever wants to know a reader is alive.</summary>
    public long Published { get; private set; }

    /// <summary>Reader: the back frame is complete and becomes the newest; the back buffers are another pair afterwards.</summary>
    public void Publish()
    {
        lock (_lock)
        {
            (_back, _newest) = (_newest, _back);
            _hasNew = true;
            Published++;
        }
    }

    /// <summary>
    /// Frame loop: when a frame was published since the last call, puts it into
    /// <paramref name="image"/> and <paramref name="picture"/> (of this size) in place of the
    /// buffers they held, which go back to the reader; false, at once, when there is none.
    /// </summary>
    public bool TryTake(CameraImage image, Texture picture)
    {
        if (!_hasNew || image.PixelBuffer.Length != Width * Height || picture.Pixels.Length != Width * Height * 4)
            return false;
        lock (_lock)
        {
            var gray = image.ExchangePixels(_newest.Gray);
            var rgba = picture.ExchangePixels(_newest.Rgba);
            _newest = (gray, rgba);
            _hasNew = false;
        }

        return true;
    }
}
