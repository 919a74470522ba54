using System.Numerics;

namespace Tamsi.Platform.Input;

/// <summary>
/// One finger on the screen in the current frame. Positions are screen pixels with the
/// origin at the bottom-left corner, y up.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 PressPosition)
{
    /// <summary>Still on the screen at the end of this frame.</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
