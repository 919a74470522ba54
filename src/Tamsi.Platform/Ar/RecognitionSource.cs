namespace Tamsi.Platform.Ar;

/// <summary>Where the engine learns which page is in view and where it lies.</summary>
public enum RecognitionSource
{
    /// <summary>From the desk's geometry: every page in clear view is recognisable.</summary>
    Geometry,

    /// <summary>From the camera picture: the cloud query carries it, and pages are tracked in it.</summary>
    Pixels,
}
