using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Clips everything below its object to its UI rectangle, for drawing and for pointer hits.
/// Drawing clips to the rectangle's bounding box on screen (exact while it is not rotated);
/// hits are tested against the rectangle itself. The mask's own graphic is drawn only with
/// <see cref="ShowMaskGraphic"/>.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}
