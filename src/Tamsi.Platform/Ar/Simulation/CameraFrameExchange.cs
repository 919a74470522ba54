using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ar.Simulation;

/// <summary>
/// Hands a real camera's frames from the thread that reads them to the frame loop without a copy
/// and without either side ever waiting for the other. Three slots of frames (grayscale and RGBA
/// each) go round: the one the reader fills, the newest complete one, and the one the loop holds.
/// The reader publishes by swapping its slot with the newest; the loop takes by swapping the slot
/// it holds with the newest, then trades that slot's buffers with those of the camera image and
/// picture. Each swap is one atomic exchange of a slot number, so a reader preempted mid-frame
/// never holds up the loop, and no frame is ever read while it is written.
/// </summary>
public sealed class CameraFrameExchange
{
    private const int FreshFlag = 1;

    private readonly (byte[] Gray, byte[] Rgba)[] _slots;

    // The newest slot's number shifted left once, with FreshFlag set while the loop has not taken it.
    private int _newest = 1 << 1;
    private int _back;
    private int _held = 2;
    private long _published;

    public CameraFrameExchange(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"camera frames need a positive size, got {width} x {height}");
        Width = width;
        Height = height;
        _slots = new (byte[] Gray, byte[] Rgba)[3];
        for (var i = 0; i < _slots.Length; i++)
            _slots[i] = (new byte[width * height], new byte[width * height * 4]);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Reader: the grayscale pixels of the frame it fills now (width × height bytes).</summary>
    public byte[] BackGray => _slots[_back].Gray;

    /// <summary>Reader: the RGBA pixels of the frame it fills now (width × height × 4 bytes).</summary>
    public byte[] BackRgba => _slots[_back].Rgba;

    /// <summary>Counts the frames published, for whoever wants to know a reader is alive.</summary>
    public long Published => Interlocked.Read(ref _published);

    /// <summary>Reader: the back frame is complete and becomes the newest; the back buffers are another pair afterwards.</summary>
    public void Publish()
    {
        var previous = Interlocked.Exchange(ref _newest, (_back << 1) | FreshFlag);
        _back = previous >> 1;
        Interlocked.Increment(ref _published);
    }

    /// <summary>
    /// Frame loop: when a frame was published since the last call, puts it into
    /// <paramref name="image"/> and <paramref name="picture"/> (of this size) in place of the
    /// buffers they held, which go back to the reader; false, at once, when there is none.
    /// </summary>
    public bool TryTake(CameraImage image, Texture picture)
    {
        if ((Volatile.Read(ref _newest) & FreshFlag) == 0
            || image.PixelBuffer.Length != Width * Height || picture.Pixels.Length != Width * Height * 4)
            return false;
        var previous = Interlocked.Exchange(ref _newest, _held << 1);
        _held = previous >> 1;
        var (gray, rgba) = _slots[_held];
        _slots[_held] = (image.ExchangePixels(gray), picture.ExchangePixels(rgba));
        return true;
    }
}
