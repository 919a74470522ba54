using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// Keeps the text label on its object at a fixed share of its rectangle's height, for labels
/// on items laid out in fractions of a printed box, whose size is known only once placed.
/// </summary>
internal sealed class FontFromHeight : Component
{
    private TextLabel? _label;
    private UiRectangle? _rectangle;

    /// <summary>The font size as a fraction of the rectangle's height.</summary>
    public float Fraction { get; init; } = 0.6f;

    protected override void OnCreation()
    {
        _label = FindComponent<TextLabel>();
        _rectangle = FindComponent<UiRectangle>();
    }

    protected override void EveryFrame()
    {
        if (_label is null || _rectangle is null)
            return;
        var size = _rectangle.Rect.Height * Fraction;
        if (size > 0f && size != _label.FontSize)
            _label.FontSize = size;
    }
}
