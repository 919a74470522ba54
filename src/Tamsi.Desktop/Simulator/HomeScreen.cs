using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// The phone's home screen, drawn into the phone's screen picture while the app is closed: a
/// wallpaper and the app's icon with its name (<see cref="HomeScreenLayout"/>). A still
/// picture: drawn again only when the screen's size changes or the app has drawn in between.
/// </summary>
public sealed class HomeScreen
{
    private static readonly Color WallpaperTop = new(24, 44, 78, 255);
    private static readonly Color WallpaperBottom = new(10, 16, 28, 255);
    private static readonly Color IconColor = new(30, 111, 217, 255);
    private static readonly Color Text = new(240, 243, 248, 255);

    private readonly PanelFont _font;
    private (int Width, int Height, int SafeTop) _drawnFor = (-1, -1, -1);

    public HomeScreen(PanelFont font) => _font = font;

    /// <summary>The app drew into the screen picture: the next home screen is drawn afresh.</summary>
    public void Forget() => _drawnFor = (-1, -1, -1);

    /// <summary>Draws the home screen into <paramref name="target"/>, a screen of <paramref name="width"/> × <paramref name="height"/>, unless it shows it already.</summary>
    public void DrawInto(RenderTexture2D target, int width, int height, int safeTop)
    {
        if (_drawnFor == (width, height, safeTop))
            return;
        _drawnFor = (width, height, safeTop);
        Raylib.BeginTextureMode(target);
        Raylib.DrawRectangleGradientV(0, 0, width, height, WallpaperTop, WallpaperBottom);
        var icon = HomeScreenLayout.Icon(width, height, safeTop);
        Raylib.DrawRectangleRounded(new Rectangle(icon.X, icon.Y, icon.Width, icon.Height), 0.28f, 12, IconColor);
        DrawCentred(_font.Bold, "T", new Vector2(icon.X + icon.Width * 0.5f, icon.Y + icon.Height * 0.5f), icon.Height * 0.62f);
        var label = HomeScreenLayout.Label(icon);
        DrawCentred(_font.Regular, "Tamsi", new Vector2(label.X + label.Width * 0.5f, label.Y + label.Height * 0.5f), label.Height * 0.8f);
        Raylib.EndTextureMode();
    }

    private static void DrawCentred(Font font, string text, Vector2 centre, float size)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, 0f);
        Raylib.DrawTextEx(font, text, centre - measured * 0.5f, size, 0f, Text);
    }
}
