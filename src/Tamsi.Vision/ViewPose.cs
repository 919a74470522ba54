namespace Tamsi.Vision;

/// <summary>How a rendered view was taken: turn and tilt in degrees, distance in reading distances, blur σ in pixels, noise in luminance steps.</summary>
public readonly record struct ViewPose(float Turn, float Tilt, float Distance, float Blur, int Noise);
