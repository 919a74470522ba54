using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// Sizes an element turned by 90 degrees so that it covers its canvas exactly: whenever the
/// layout lays it out, its size becomes the canvas's size with width and height swapped.
/// </summary>
public sealed class RotationFitter : Component, ILayoutController
{
    private UiRectangle? _canvasTransform;

    public void ApplyLayout()
    {
        if (_canvasTransform is null || FindComponent<UiRectangle>() is not { } rectangle)
            return;
        var canvas = _canvasTransform.Size;
        var swapped = new Vector2(canvas.Y, canvas.X);
        if (rectangle.SizeDelta != swapped)
            rectangle.SizeDelta = swapped;
    }

    protected override void OnCreation() =>
        _canvasTransform = FindComponentInParents<Canvas>(includeInactive: true)?.Rectangle;
}
