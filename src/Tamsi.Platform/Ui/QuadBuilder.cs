using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Hands a graphic's quads to the frame's draw list: maps local points into the pass's space
/// (screen pixels, or world points for a camera pass), multiplies the alpha by the fade
/// groups above the graphic, and attaches the clip rectangle of the masks above it. Quads
/// that end up fully transparent are left out.
/// </summary>
public sealed class QuadBuilder
{
    private RenderPass? _pass;
    private Camera? _camera;
    private Matrix4x4 _localToWorld;
    private float _alpha;
    private Rect _clip;
    private bool _hasClip;
    private Component? _source;

    internal QuadBuilder()
    {
    }

    /// <summary>Roughly how many target pixels one local unit covers here (for rasterising text sharply).</summary>
    public float PixelsPerUnit
    {
        get
        {
            var origin = UiGeometry.Corner(_localToWorld, 0f, 0f);
            var alongX = UiGeometry.Corner(_localToWorld, 1f, 0f);
            var alongY = UiGeometry.Corner(_localToWorld, 0f, 1f);
            if (_camera is null)
                return MathF.Max(Vector3.Distance(origin, alongX), Vector3.Distance(origin, alongY));
            var screenOrigin = _camera.WorldToScreenPoint(origin);
            if (screenOrigin.Z <= 0f)
                return 1f;
            var sx = _camera.WorldToScreenPoint(alongX);
            var sy = _camera.WorldToScreenPoint(alongY);
            var perX = Vector2.Distance(new Vector2(screenOrigin.X, screenOrigin.Y), new Vector2(sx.X, sx.Y));
            var perY = Vector2.Distance(new Vector2(screenOrigin.X, screenOrigin.Y), new Vector2(sy.X, sy.Y));
            return MathF.Max(perX, perY);
        }
    }

    /// <summary>Adds a quad covering <paramref name="localRect"/>.</summary>
    public void AddQuad(Rect localRect, Rect uv, ITexture? texture, Color color) =>
        AddQuad(localRect.Min, new Vector2(localRect.XMin, localRect.YMax), localRect.Max, new Vector2(localRect.XMax, localRect.YMin), uv, texture, color);

    /// <summary>Adds a quad with four local corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void AddQuad(Vector2 lowerLeft, Vector2 upperLeft, Vector2 upperRight, Vector2 lowerRight, Rect uv, ITexture? texture, Color color)
    {
        var alpha = color.A * _alpha;
        if (alpha <= 0f || _pass is null)
            return;
        _pass.AddQuad(new QuadDraw(
            UiGeometry.Corner(_localToWorld, lowerLeft.X, lowerLeft.Y),
            UiGeometry.Corner(_localToWorld, upperLeft.X, upperLeft.Y),
            UiGeometry.Corner(_localToWorld, upperRight.X, upperRight.Y),
            UiGeometry.Corner(_localToWorld, lowerRight.X, lowerRight.Y),
            uv,
            texture,
            color with { A = alpha },
            _clip,
            _hasClip,
            _source));
    }

    internal void BeginPass(RenderPass pass, Camera? camera)
    {
        _pass = pass;
        _camera = camera;
    }

    internal void BeginGraphic(Component source, in Matrix4x4 localToWorld, float alpha, bool hasClip, Rect clip)
    {
        _source = source;
        _localToWorld = localToWorld;
        _alpha = alpha;
        _hasClip = hasClip;
        _clip = clip;
    }

    internal void EndPass()
    {
        _pass = null;
        _camera = null;
        _source = null;
    }
}
