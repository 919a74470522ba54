using Raylib_cs;

namespace Tamsi.Desktop.Rendering;

/// <summary>
/// "Source over" on straight alpha for drawing into a render target: colour blends as usual,
/// and coverage adds up in the target's alpha (rather than being blended like a colour), so
/// an opaque target stays opaque and a transparent one keeps what was drawn on it.
/// </summary>
public static class StraightAlphaBlend
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Blends what is drawn from now on this way (drawing what was batched before).</summary>
    public static void Begin()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Back to the library's usual alpha blending.</summary>
    public static void End() => Rlgl.SetBlendMode(BlendMode.Alpha);
}
