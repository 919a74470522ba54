namespace Tamsi.Platform.Ar;

/// <summary>Focus modes the camera device can be asked for.</summary>
public enum CameraFocusMode
{
    Normal,
    ContinuousAutofocus,
}
