using ZXing;

namespace Tamsi.Platform.Qr;

/// <summary>
/// The camera's grayscale bytes as the library's luminance source, without a copy: the
/// library's own planar source copies the whole frame on construction (300 KB for 640 × 480,
/// a large-object allocation per decode that forces full collections on the worker).
/// </summary>
internal sealed class Gray8LuminanceSource : LuminanceSource
{
    private readonly byte[] _gray;

    /// <param name="gray">At least width × height bytes, rows top to bottom; read, never written.</param>
    public Gray8LuminanceSource(byte[] gray, int width, int height)
        : base(width, height)
    {
        _gray = gray;
    }

    // The binarizer reads whole frames through this and indexes rows by the source's width,
    // so bytes past width × height are never looked at.
    public override byte[] Matrix => _gray;

    public override byte[] getRow(int y, byte[] row)
    {
        if (row is null || row.Length < Width)
            row = new byte[Width];
        Array.Copy(_gray, y * Width, row, 0, Width);
        return row;
    }
}
