namespace Tamsi.Platform.Input;

/// <summary>How the screen is turned; <see cref="AutoRotation"/> is only a request, never a reading.</summary>
public enum ScreenOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
