namespace Tamsi.App.Qr;

/// <summary>
/// One frame handed to the QR worker: the grayscale pixels copied out of the camera image,
/// their size and the image's content version. The reader keeps one job and refills it only while no decode is in
/// flight, so the worker owns the pixels from the hand-over until it clears the flag.
/// </summary>
internal sealed class DecodeJob
{
    public byte[] Pixels { get; private set; } = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The camera image's <c>ContentVersion</c> when the pixels were copied.</summary>
    public long Version { get; private set; }

    /// <summary>Copies <paramref name="source"/>; the buffer is made anew only when the frame size changes.</summary>
    public void Fill(byte[] source, int width, int height, long version)
    {
        var length = checked(width * height);
        if (source.Length < length)
            throw new ArgumentException($"the camera image holds {source.Length} bytes, fewer than {width} x {height}", nameof(source));
        if (Pixels.Length != length)
            Pixels = new byte[length];
        Buffer.BlockCopy(source, 0, Pixels, 0, length);
        Width = width;
        Height = height;
        Version = version;
    }
}
