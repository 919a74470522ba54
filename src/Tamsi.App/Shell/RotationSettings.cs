using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;

namespace Tamsi.App.Shell;

/// <summary>
/// The orientation switch. The app runs in portrait (forced when this component is created);
/// full-screen viewers allow automatic rotation while they are open and force portrait again
/// when they close. Which orientations automatic rotation may choose is the host's setting.
/// </summary>
public sealed class RotationSettings : Component
{
    public static void SetPortraitMode() => Request(ScreenOrientation.Portrait);

    public static void SetLandscapeMode() => Request(ScreenOrientation.LandscapeLeft);

    public static void SetAutoRotationMode() => Request(ScreenOrientation.AutoRotation);

    protected override void OnCreation() => InputState.Of(Engine).RequestedOrientation = ScreenOrientation.Portrait;

    private static void Request(ScreenOrientation orientation) => InputState.Of(Engine.Current).RequestedOrientation = orientation;
}
