using Tamsi.Platform.Ar;

namespace Tamsi.Vision;

/// <summary>The cloud query's picture as a JPEG, encoded by OpenCV.</summary>
public sealed class JpegQueryEncoder : IQueryPictureEncoder
{
    public byte[] EncodeJpeg(ReadOnlySpan<byte> gray, int width, int height) => QueryPicture.EncodeJpeg(gray, width, height);
}
