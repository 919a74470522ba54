namespace Tamsi.Platform.Qr;

/// <summary>
/// Finds a QR code in a camera frame: an 8-bit grayscale buffer of width × height
/// (one byte per pixel, rows top to bottom) becomes the code's text, or nothing.
/// Implementations are safe to call from any thread, also from several at once.
/// </summary>
public interface IQrDecoder
{
    /// <summary>
    /// The text of the QR code in the frame, or null when there is none or the frame cannot be
    /// read (zero size, a buffer shorter than width × height). Never throws for bad frames.
    /// </summary>
    string? Decode(byte[] gray, int width, int height);
}
