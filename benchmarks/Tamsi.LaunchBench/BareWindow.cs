using System.Globalization;
using Raylib_cs;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Simulator;
using Tamsi.Desktop.Window;

namespace Tamsi.LaunchBench;

/// <summary>
/// What launching costs with nothing of the program's own: a window of the window library, of
/// the size the program opens for the default phone, one frame drawn and shown, then the same
/// mark the program logs for its scanning view (time since the system started the process), and
/// out. The bench launches it in turn with the program: <c>Tamsi.LaunchBench --bare-window</c>.
/// </summary>
internal static class BareWindow
{
    public const string Argument = "--bare-window";

    public static int Run()
    {
        var profile = DeviceProfile.Default;
        var (width, height) = WindowLayout.PreferredWindowSize(profile.ScreenWidth, profile.ScreenHeight, profile.WindowScale);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Bare window");
        if (!Raylib.IsWindowReady())
            return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGray);
        Raylib.DrawText("Bare window", 20, 20, 20, Color.White);
        Raylib.EndDrawing();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ScanningViewMark.LogPrefix} {LaunchClock.SecondsSinceLaunch:0.000} s after launch"));
        Raylib.CloseWindow();
        return 0;
    }
}
