namespace Tamsi.Desktop.Tests.Video;

/// <summary>The committed test clip: H.264 + AAC, 160 × 120, 25 fps, 2.0 s, index at the front.</summary>
internal static class VideoTestClip
{
    public const int Width = 160;
    public const int Height = 120;
    public const long DurationMs = 2000;

    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "Media", "clip-2s-160x120.mp4");

    public static byte[] Bytes() => File.ReadAllBytes(Path);
}
