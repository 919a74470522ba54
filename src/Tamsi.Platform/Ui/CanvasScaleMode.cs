namespace Tamsi.Platform.Ui;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is laid out against a reference resolution and scaled to the screen.</summary>
    ScaleWithScreenSize,
}
