using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// Lets the canvas scaler on the same object follow the screen's longer side: the height in
/// portrait, as every canvas does, the width in landscape. With the square reference
/// resolution a full-screen viewer's controls then keep their portrait size when the phone
/// turns, instead of shrinking with the landscape height to about half of it. The notch's top
/// margin applies in portrait only, where the scaler still matches the height.
/// </summary>
public sealed class LongerSideMatch : Component
{
    private CanvasScaler? _scaler;

    protected override void OnCreation()
    {
        _scaler = FindComponent<CanvasScaler>();
        Apply();
    }

    protected override void WhenEnabled() => Apply();

    /// <summary>Runs before the layout pass, so a turn is laid out in the frame it arrives.</summary>
    protected override void EveryFrame() => Apply();

    private void Apply()
    {
        if (_scaler is null)
            return;
        var screen = InputState.Of(Engine).ScreenSize;
        var match = screen.X > screen.Y ? 0f : 1f;
        if (_scaler.MatchWidthOrHeight != match)
            _scaler.MatchWidthOrHeight = match;
    }
}
