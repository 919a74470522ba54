namespace Tamsi.Desktop.Editing;

/// <summary>What a press on an item grabs: the whole item, or one of its corner or edge handles.</summary>
public enum BoxHandle
{
    None,
    Move,
    TopLeft,
    Top,
    TopRight,
    Right,
    BottomRight,
    Bottom,
    BottomLeft,
    Left,
}
