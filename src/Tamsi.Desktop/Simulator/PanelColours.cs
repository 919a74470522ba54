using Raylib_cs;

namespace Tamsi.Desktop.Simulator;

/// <summary>The colours the simulator panel and the edit panel beside it share, so both read as one panel.</summary>
public static class PanelColours
{
    public static readonly Color Background = new(28, 31, 36, 255);
    public static readonly Color Text = new(232, 234, 237, 255);
    public static readonly Color Dim = new(150, 158, 168, 255);
    public static readonly Color Button = new(50, 55, 62, 255);

    /// <summary>The camera's footprint on the map, and an item's outline in edit mode.</summary>
    public static readonly Color Highlight = new(255, 206, 84, 255);
}
