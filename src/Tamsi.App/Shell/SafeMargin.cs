using Tamsi.Platform.Input;
using Tamsi.Platform.Ui;

namespace Tamsi.App.Shell;

/// <summary>
/// The unsafe height at the top of a portrait screen, in the canvas units of a scaler that
/// scales by height: the pixels between the safe area's top edge and the screen's, converted
/// through the reference height. Other orientations have no top margin (a notch then lies at
/// a side, which the canvas helper's safe-area child keeps clear of).
/// </summary>
internal static class SafeMargin
{
    public static float Top(InputState input, CanvasScaler scaler) =>
        Top(input.Orientation, input.ScreenHeight, input.SafeArea.YMax, scaler.ReferenceResolution.Y);

    /// <param name="safeTop">The safe area's top edge in pixels from the screen's bottom.</param>
    public static float Top(ScreenOrientation orientation, float screenHeight, float safeTop, float referenceHeight)
    {
        if (orientation != ScreenOrientation.Portrait || !(screenHeight > 0f))
            return 0f;
        // The notch's own height, not half of all unsafe height: a notch taller than the home
        // bar below would otherwise still cover part of what is moved clear of it.
        var unsafeTop = Math.Clamp(screenHeight - safeTop, 0f, screenHeight);
        return referenceHeight / screenHeight * unsafeTop;
    }
}
