using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Decides how many screen pixels one canvas unit of the screen-overlay canvas on the same
/// object takes. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale blends the
/// width ratio and the height ratio (screen / reference) geometrically:
/// <see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height, 0.5 lies halfway on a
/// logarithmic scale, so that a screen twice as wide and half as high keeps scale 1.
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(800f, 600f);
    private float _matchWidthOrHeight;
    private float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            _scaleMode = value;
            Changed();
        }
    }

    /// <summary>The screen size the layout is designed for, in canvas units; both parts positive.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f && value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a reference resolution needs a positive, finite width and height");
            _referenceResolution = value;
            Changed();
        }
    }

    /// <summary>0: scale by width, 1: by height; clamped into [0, 1].</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode; positive.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a scale factor must be positive and finite");
            _scaleFactor = value;
            Changed();
        }
    }

    /// <summary>Pixels per canvas unit for <paramref name="screenSize"/> in the current mode.</summary>
    public float ComputeScaleFactor(Vector2 screenSize) => _scaleMode == CanvasScaleMode.ConstantPixelSize
        ? _scaleFactor
        : ScaleForScreen(screenSize, _referenceResolution, _matchWidthOrHeight);

    /// <summary>
    /// The blended scale of a screen against a reference resolution:
    /// 2 ^ lerp(log2(width ratio), log2(height ratio), match).
    /// </summary>
    public static float ScaleForScreen(Vector2 screenSize, Vector2 referenceResolution, float match)
    {
        if (screenSize.X <= 0f || screenSize.Y <= 0f)
            return 1f;
        var logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        var blended = logWidth + (logHeight - logWidth) * Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, blended);
    }

    protected internal override void OnCreation() => Changed();

    private void Changed()
    {
        if (SceneObject is not null && SceneObject.FindComponent<Canvas>() is { } canvas)
            canvas.UpdateRootRectangle();
    }
}
