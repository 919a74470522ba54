using System.Numerics;

namespace Tamsi.Platform.Ar.Simulation;

/// <summary>
/// The current camera image: 8-bit grayscale, one byte per pixel, rows top to bottom. It
/// belongs to the engine, which redraws it in place when what it shows changes: whoever keeps pixels beyond
/// the current frame (or hands them to another thread) copies <see cref="PixelBuffer"/>.
/// </summary>
public sealed class CameraImage
{
    public CameraImage(int bufferWidth, int bufferHeight)
    {
        if (bufferWidth <= 0 || bufferHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(bufferWidth), $"a camera image needs a positive size, got {bufferWidth} x {bufferHeight}");
        BufferWidth = bufferWidth;
        BufferHeight = bufferHeight;
        PixelBuffer = new byte[bufferWidth * bufferHeight];
    }

    public CameraPixelFormat Format => CameraPixelFormat.Grayscale;

    public int BufferWidth { get; }

    public int BufferHeight { get; }

    /// <summary>The pixels; the array itself may be another one next frame (a real camera hands its frames over without a copy).</summary>
    public byte[] PixelBuffer { get; private set; }

    /// <summary>Puts <paramref name="pixels"/> (as many bytes) in place of the image's own and returns those.</summary>
    internal byte[] ExchangePixels(byte[] pixels)
    {
        if (pixels.Length != PixelBuffer.Length)
            throw new ArgumentException($"expected {PixelBuffer.Length} bytes, got {pixels.Length}", nameof(pixels));
        (pixels, PixelBuffer) = (PixelBuffer, pixels);
        return pixels;
    }

    /// <summary>
    /// Changes whenever the pixels are written (drawn anew or handed over by a real camera) and
    /// only then: equal versions of one image mean equal pixels, so work on them need not be redone.
    /// </summary>
    public long ContentVersion { get; private set; }

    internal void MarkWritten() => ContentVersion++;

    /// <summary>The engine frame the pixels show.</summary>
    public long FrameNumber { get; internal set; } = -1;

    /// <summary>The camera pose the pixels show (see <see cref="PhoneCamera.PoseVersion"/>).</summary>
    internal int PoseVersion { get; set; } = -1;

    /// <summary>Where the camera was, and how it was turned, when the pixels were drawn: a picture may lag the camera.</summary>
    internal Vector3 CameraPosition { get; set; }

    internal Quaternion CameraRotation { get; set; } = Quaternion.Identity;

    internal void StampPose(long frameNumber, PhoneCamera camera)
    {
        FrameNumber = frameNumber;
        PoseVersion = camera.PoseVersion;
        CameraPosition = camera.Position;
        CameraRotation = camera.Rotation;
    }
}
