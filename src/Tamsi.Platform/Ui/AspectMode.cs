namespace Tamsi.Platform.Ui;

public enum AspectMode
{
    None,

    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,

    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent, centred on the parent.</summary>
    FitInParent,

    /// <summary>As small as covers the parent, centred on the parent; it overflows on one axis.</summary>
    EnvelopeParent,
}
