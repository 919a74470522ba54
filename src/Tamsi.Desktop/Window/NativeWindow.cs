using Raylib_cs;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Simulator;

namespace Tamsi.Desktop.Window;

/// <summary>
/// The open native window and the panel's font, sized for the phone's profile held upright.
/// Opened on the thread that draws, while the session starts elsewhere; it must be made
/// after the display check, as every graphics call before the window exists crashes the
/// process. Closing it closes the window.
/// </summary>
public sealed class NativeWindow : IDisposable
{
    private NativeWindow(PanelFont font) => Font = font;

    public PanelFont Font { get; }

    public static NativeWindow Open(DeviceProfile profile)
    {
        var (width, height) = WindowLayout.PreferredWindowSize(profile.ScreenWidth, profile.ScreenHeight, profile.WindowScale);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, $"Tamsi · {profile.Name} ({profile.ScreenWidth} × {profile.ScreenHeight})");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (no usable OpenGL 3.3 display)");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 360);
        FitToMonitor(width, height);
        return new NativeWindow(PanelFont.Load());
    }

    /// <summary>Sets the window's size, as far as the monitor allows.</summary>
    public static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var maxWidth = Raylib.GetMonitorWidth(monitor) - 40;
        var maxHeight = Raylib.GetMonitorHeight(monitor) - 60;
        if (maxWidth <= 0 || maxHeight <= 0 || (width <= maxWidth && height <= maxHeight))
            return;
        Raylib.SetWindowSize(Math.Min(width, maxWidth), Math.Min(height, maxHeight));
    }

    public void Dispose()
    {
        Font.Dispose();
        Raylib.CloseWindow();
    }
}
