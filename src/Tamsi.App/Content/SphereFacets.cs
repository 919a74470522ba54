namespace Tamsi.App.Content;

/// <summary>
/// How finely the panorama sphere must be cut. A facet is flat, so inside it the picture sits
/// a little off the direction it belongs to, and straight lines of the panorama kink where
/// facets meet. For facets of angle a the worst offset is a² / 4 radians (near the poles);
/// seen through a camera that spreads <c>pixels</c> over its field of view, it must stay
/// below a fraction of a pixel.
/// </summary>
public static class SphereFacets
{
    /// <summary>The worst angle, in radians, between where a point of the picture is drawn and where it belongs, for a sphere of <paramref name="segments"/> around.</summary>
    public static double WorstOffset(int segments)
    {
        var facet = 2.0 * Math.PI / segments;
        return facet * facet / 4.0;
    }

    /// <summary>The fewest segments around (a multiple of 8) whose worst offset stays within <paramref name="maxErrorPixels"/> on a screen of <paramref name="pixels"/> across <paramref name="fieldOfViewDegrees"/>.</summary>
    public static int SegmentsFor(float fieldOfViewDegrees, int pixels, float maxErrorPixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fieldOfViewDegrees);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxErrorPixels);
        var pixelsPerRadian = pixels / (fieldOfViewDegrees * Math.PI / 180.0);
        var facet = Math.Sqrt(4.0 * maxErrorPixels / pixelsPerRadian);
        var segments = (int)Math.Ceiling(2.0 * Math.PI / facet);
        return (segments + 7) / 8 * 8;
    }
}
