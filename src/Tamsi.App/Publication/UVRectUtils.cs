using System.Drawing;

namespace Tamsi.App.Publication;

public static class UVRectUtils
{
    /// <summary>
    /// The UV rectangle with which video pictures are shown on this platform: the whole
    /// texture, neither mirrored nor flipped.
    /// </summary>
    public static RectangleF GetUVRectForPlatfrm() => new(0f, 0f, 1f, 1f);
}
