using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// The front-most graphic under a screen point. <see cref="Interactable"/> is false when a
/// fade group above it is not interactable: the pointer is caught but handed to nobody.
/// </summary>
public readonly record struct UiRaycastHit(Graphic Graphic, Canvas Canvas, Vector2 LocalPoint, float Distance, bool Interactable)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
