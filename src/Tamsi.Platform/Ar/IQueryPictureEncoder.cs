namespace Tamsi.Platform.Ar;

/// <summary>Turns a grayscale camera picture (rows top to bottom) into the JPEG a cloud query carries. Called off the frame loop.</summary>
public interface IQueryPictureEncoder
{
    byte[] EncodeJpeg(ReadOnlySpan<byte> gray, int width, int height);
}
