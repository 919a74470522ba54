using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Scenes;

/// <summary>
/// Keeps its rectangle, a child of a full-screen element, on the screen's safe area: anchors
/// at the safe area's fractions of the screen and no offsets, refitted whenever the screen or
/// its safe area changes. Texts and controls laid out inside it stay clear of the notch.
/// </summary>
internal sealed class SafeAreaFitter : Component
{
    private UiRectangle? _rectangle;
    private InputState? _input;
    private Rect _fittedSafeArea;
    private Vector2 _fittedScreen;

    /// <summary>The anchors that put a child of a full-screen parent on <paramref name="safeArea"/> of a screen of <paramref name="screen"/> pixels.</summary>
    public static (Vector2 Min, Vector2 Max) AnchorsFor(Rect safeArea, Vector2 screen)
    {
        if (!(screen.X > 0f && screen.Y > 0f) || !(safeArea.Width > 0f && safeArea.Height > 0f))
            return (Vector2.Zero, Vector2.One);
        var min = Vector2.Clamp(safeArea.Min / screen, Vector2.Zero, Vector2.One);
        var max = Vector2.Clamp(safeArea.Max / screen, min, Vector2.One);
        return (min, max);
    }

    protected override void OnCreation()
    {
        _rectangle = UiRectangle.Of(SceneObject);
        _input = InputState.Of(Engine);
        Fit();
    }

    protected override void EveryFrame()
    {
        if (_input is { } input && (input.SafeArea != _fittedSafeArea || input.ScreenSize != _fittedScreen))
            Fit();
    }

    private void Fit()
    {
        if (_rectangle is null || _input is null)
            return;
        _fittedSafeArea = _input.SafeArea;
        _fittedScreen = _input.ScreenSize;
        var (min, max) = AnchorsFor(_fittedSafeArea, _fittedScreen);
        SceneUi.Place(_rectangle, min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }
}
