namespace Tamsi.Desktop.Simulator;

/// <summary>
/// How high to hold the camera, straight above a page, for the whole page to be in view. The
/// camera image the recognition reads should show the page at its reading distance (about 80 %
/// of the image); the phone's screen shows the camera's vertical field of view over its height,
/// so a screen narrower than the camera image shows less across, and the camera then backs off
/// until the page's width fits the screen's.
/// </summary>
public static class PageAim
{
    /// <summary>The height in metres from which a page <paramref name="pageWidth"/> wide fits a screen <paramref name="screenAspect"/> wide per unit of height, or <paramref name="readingDistance"/> when that is higher.</summary>
    public static float Height(float readingDistance, float pageWidth, float verticalFieldOfView, float screenAspect)
    {
        var tangent = MathF.Tan(verticalFieldOfView * MathF.PI / 360f);
        return MathF.Max(readingDistance, pageWidth / (2 * tangent * screenAspect));
    }
}
