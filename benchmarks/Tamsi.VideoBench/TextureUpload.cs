using System.Diagnostics;
using Raylib_cs;

namespace Tamsi.VideoBench;

/// <summary>The GPU side of a new picture: one texture update of its pixels, as the renderer does once per new picture.</summary>
internal static class TextureUpload
{
    /// <summary>Milliseconds per update, each finished on the GPU; null without a display.</summary>
    public static unsafe IReadOnlyList<double>? Measure(int width, int height, int frames)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "upload");
        try
        {
            var image = Raylib.GenImageColor(width, height, Color.Gray);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            var pixels = new byte[width * height * 4];
            var times = new List<double>(frames);
            for (var frame = 0; frame < frames; frame++)
            {
                Array.Fill(pixels, (byte)(frame * 7));
                var started = Stopwatch.GetTimestamp();
                fixed (byte* data = pixels)
                    Raylib.UpdateTexture(texture, data);
                Rlgl.DrawRenderBatchActive();
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }

            Raylib.UnloadTexture(texture);
            return times;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
