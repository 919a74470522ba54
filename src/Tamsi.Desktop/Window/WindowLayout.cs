using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Window;

/// <summary>
/// Where things go in the window: the phone, scaled to fit and centred in the space left of
/// the simulator panel, and the panel along the right edge. Window coordinates count from the
/// top-left corner, y down, as the window does.
/// </summary>
public readonly record struct WindowLayout(Rect Phone, float Scale, Rect Panel)
{
    public const float PanelWidth = 380f;
    public const float Margin = 20f;

    /// <summary>Width of the phone's body around its screen, in screen pixels before scaling.</summary>
    public const float Bezel = 12f;

    /// <summary>
    /// The layout for a window of the given size and a screen of <paramref name="screenWidth"/> ×
    /// <paramref name="screenHeight"/> pixels; the phone is never drawn larger than <paramref name="maxScale"/>.
    /// </summary>
    public static WindowLayout Compute(int windowWidth, int windowHeight, int screenWidth, int screenHeight, float maxScale = 1f)
    {
        var panel = new Rect(Math.Max(0f, windowWidth - PanelWidth), 0, Math.Min(PanelWidth, windowWidth), windowHeight);
        var areaWidth = MathF.Max(1f, panel.X - 2 * Margin);
        var areaHeight = MathF.Max(1f, windowHeight - 2 * Margin);
        var scale = MathF.Min(maxScale, MathF.Min(areaWidth / (screenWidth + 2 * Bezel), areaHeight / (screenHeight + 2 * Bezel)));
        scale = MathF.Max(scale, 0.05f);
        var width = screenWidth * scale;
        var height = screenHeight * scale;
        var x = Margin + (areaWidth - width) * 0.5f;
        var y = Margin + (areaHeight - height) * 0.5f;
        return new WindowLayout(new Rect(x, y, width, height), scale, panel);
    }

    /// <summary>Height the panel needs to show everything but the list of controls.</summary>
    public const float MinPanelHeight = 720f;

    /// <summary>The window size that shows the phone at <paramref name="scale"/> beside the panel.</summary>
    public static (int Width, int Height) PreferredWindowSize(int screenWidth, int screenHeight, float scale)
    {
        var width = (screenWidth + 2 * Bezel) * scale + 2 * Margin + PanelWidth;
        var height = MathF.Max(MinPanelHeight, (screenHeight + 2 * Bezel) * scale + 2 * Margin);
        return ((int)MathF.Ceiling(width), (int)MathF.Ceiling(height));
    }

    /// <summary>A window point as a point of the phone's screen counted from its top-left corner, in screen pixels.</summary>
    public Vector2 WindowToScreenTopLeft(Vector2 window) => (window - Phone.Min) / Scale;

    public bool IsOnPhone(Vector2 window) => Phone.Contains(window);

    public bool IsOnPanel(Vector2 window) => Panel.Contains(window);
}
