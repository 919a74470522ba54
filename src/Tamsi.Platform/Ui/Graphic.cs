using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Something drawn in a UI rectangle: an <see cref="Image"/>, a <see cref="RawImage"/> or a
/// <see cref="TextLabel"/>. Graphics are drawn in hierarchy order (a parent before its
/// children, earlier siblings first), so later ones lie in front; the same order read
/// backwards is the order in which pointer hits are tested. A graphic hit by a pointer
/// catches it unless <see cref="RaycastTarget"/> is off.
/// </summary>
public abstract class Graphic : Component
{
    private UiRectangle? _rectangle;

    /// <summary>The graphic's colour; its alpha is multiplied by the fade groups above it when drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The UI rectangle the graphic fills (added when the object has none).</summary>
    public UiRectangle Rectangle => _rectangle is { IsRemoved: false } ? _rectangle : _rectangle = UiRectangle.Of(SceneObject);

    /// <summary>A tint laid over the colour by a control showing its state (pressed, disabled).</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>Whether a point in local coordinates hits the graphic; the whole rectangle by default.</summary>
    public virtual bool IsRaycastHit(Vector2 localPoint, Rect rect) => rect.Contains(localPoint);

    /// <summary>
    /// Adds the graphic's quads for this frame. <paramref name="rect"/> is the rectangle in
    /// local coordinates and <paramref name="color"/> the colour with the state tint applied;
    /// the builder maps local points to the draw space and applies fade-group alpha and clipping.
    /// </summary>
    protected internal abstract void PopulateQuads(QuadBuilder builder, Rect rect, Color color);

    protected internal override void OnCreation() => _ = Rectangle;
}
