using System.Numerics;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// An item's rectangle in page units: the page is 1 wide and (height / width) tall, x to the
/// right and y down from its top-left corner, so a square on paper is a square here.
/// </summary>
public readonly record struct PageBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;

    public PageBox Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };
}
