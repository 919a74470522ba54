namespace Tamsi.Platform.Ar.Simulation;

/// <summary>Pixel formats camera frames can be requested in.</summary>
public enum CameraPixelFormat
{
    /// <summary>One byte of luminance per pixel; the format the simulated camera delivers.</summary>
    Grayscale,

    /// <summary>Three bytes per pixel; the simulated camera refuses it.</summary>
    Rgb,
}
