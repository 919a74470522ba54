using System.Numerics;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Rendering;

/// <summary>
/// The one place where the scene's frame meets the graphics library's. The scene is
/// left-handed (x right, y up, z forward) and its matrices take row vectors (v * M) with
/// clip depth from 0 to w; the library takes column vectors and clip depth from −w to w.
/// Every matrix the renderer hands to the library comes from here.
/// </summary>
public static class SceneFrame
{
    // Row-vector form of z' = 2z − w: the scene's depth range [0, w] becomes [−w, w].
    private static readonly Matrix4x4 s_depthToLibrary = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>
    /// World points (left-handed) to the library's clip space, for a camera pass. Mirroring
    /// is not needed: the scene's projection already maps x right and y up onto the target,
    /// so only the depth range and the matrix convention change.
    /// </summary>
    public static Matrix4x4 WorldToClip(in CameraView camera) =>
        Matrix4x4.Transpose(camera.ViewMatrix * camera.ProjectionMatrix * s_depthToLibrary);

    /// <summary>Pixels of a target (origin bottom-left, y up) to the library's clip space, for screen passes.</summary>
    public static Matrix4x4 PixelsToClip(int width, int height)
    {
        var rowVector = new Matrix4x4(
            2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            0, 0, 1, 0,
            -1, -1, 0, 1);
        return Matrix4x4.Transpose(rowVector);
    }

    /// <summary>
    /// The library's texture coordinate t for a draw list v (0 at the bottom of the picture).
    /// CPU textures are uploaded top row first, so their first row is t = 0; render targets
    /// are drawn with y up, so their first row is the bottom.
    /// </summary>
    public static float TextureT(float v, bool storedTopRowFirst) => storedTopRowFirst ? 1f - v : v;
}
