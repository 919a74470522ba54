using ZXing;
using ZXing.Common;
using ZXing.Multi.QrCode;
using ZXing.QrCode;

namespace Tamsi.Platform.Qr;

/// <summary>
/// QR codes only, read with ZXing.Net straight from the grayscale bytes (no copy, no
/// conversion). The library's readers keep working state, so each call makes its own;
/// that costs small, short-lived objects (about 60 KB, none of them large) against
/// milliseconds of decoding and makes the decoder safe to share between threads.
/// </summary>
public sealed class ZxingQrDecoder : IQrDecoder
{
    // Read-only after construction, so calls on several threads may share it.
    private readonly IDictionary<DecodeHintType, object> _hints;

    /// <param name="tryHarder">
    /// Spend more time per frame looking for small or skewed codes. Off by default: a camera
    /// frame is decoded again a moment later anyway.
    /// </param>
    public ZxingQrDecoder(bool tryHarder = false)
    {
        _hints = new Dictionary<DecodeHintType, object>
        {
            [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
        };
        if (tryHarder)
            _hints[DecodeHintType.TRY_HARDER] = true;
    }

    public string? Decode(byte[] gray, int width, int height)
    {
        if (width <= 0 || height <= 0 || gray.Length < (long)width * height)
            return null;

        try
        {
            var bitmap = new BinaryBitmap(new HybridBinarizer(new Gray8LuminanceSource(gray, width, height)));
            if (new QRCodeReader().decode(bitmap, _hints) is { } single)
                return single.Text;
            // With two codes in view the single reader finds six finder patterns and gives up;
            // the multiple reader, on the same binarised frame, reads them, and the first is taken.
            var several = new QRCodeMultiReader().decodeMultiple(bitmap, _hints);
            return several is { Length: > 0 } ? several[0].Text : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A code that is found but cannot be read counts as no code; nothing may escape
            // to the worker thread, where an exception would end the process.
            return null;
        }
    }
}
