using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// Where the phone's home screen puts the app's icon: the first cell of a four-column grid
/// below the status bar, as phones lay out their apps. Screen pixels from the top-left corner.
/// </summary>
public static class HomeScreenLayout
{
    private const int Columns = 4;

    /// <summary>The icon's square for a screen of <paramref name="width"/> × <paramref name="height"/> whose unsafe top is <paramref name="safeTop"/> pixels.</summary>
    public static Rect Icon(int width, int height, int safeTop)
    {
        var cell = MathF.Min(width, height) / Columns;
        var side = cell * 0.62f;
        var top = safeTop + MathF.Max(48f, height * 0.06f);
        return new Rect((cell - side) * 0.5f, top, side, side);
    }

    /// <summary>The band under the icon that holds the app's name.</summary>
    public static Rect Label(Rect icon) => new(icon.X - icon.Width * 0.3f, icon.YMax + icon.Height * 0.1f, icon.Width * 1.6f, icon.Height * 0.3f);

    /// <summary>Whether a tap at <paramref name="topLeft"/> (pixels from the top-left corner) opens the app: on the icon or its name.</summary>
    public static bool OpensApp(int width, int height, int safeTop, System.Numerics.Vector2 topLeft)
    {
        var icon = Icon(width, height, safeTop);
        var label = Label(icon);
        return Contains(icon, topLeft) || Contains(label, topLeft);
    }

    private static bool Contains(Rect rect, System.Numerics.Vector2 point) =>
        point.X >= rect.X && point.X <= rect.XMax && point.Y >= rect.Y && point.Y <= rect.YMax;
}
