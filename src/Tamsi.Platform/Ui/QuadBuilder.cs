using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ui;

/// <summary>
/// Hands a graphic's quads to the frame's draw list: maps local points into the pass's space
/// (screen pixels, or world points for a camera pass), multiplies the alpha by the fade
/// groups above the graphic, and attaches the clip rectangle of the masks above it. A
/// rectangle quad that lies in the innermost mask's plane, unturned against it, is also cut to
/// that mask exactly (its texture coordinates cut along), so a mask on a page seen at an
/// angle clips to its own outline and not to the box around it. Quads that end up fully
/// transparent or clipped away are left out.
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
    private bool _hasPlaneClip;
    private Rect _planeClip;
    private Vector2 _toPlaneScale;
    private Vector2 _toPlaneOffset;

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
    public void AddQuad(Rect localRect, Rect uv, ITexture? texture, Color color)
    {
        if (_hasPlaneClip && !CutToPlaneClip(ref localRect, ref uv))
            return;
        AddQuad(localRect.Min, new Vector2(localRect.XMin, localRect.YMax), localRect.Max, new Vector2(localRect.XMax, localRect.YMin), uv, texture, color);
    }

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

    internal void BeginGraphic(Component source, in UiNodeState state)
    {
        _source = source;
        _localToWorld = state.LocalToWorld;
        _alpha = state.Alpha;
        _hasClip = state.HasClip;
        _clip = state.Clip;
        _hasPlaneClip = false;
        if (!state.HasPlaneClip)
            return;
        // Only a graphic that the mask's frame sees scaled and moved, not turned, is cut exactly.
        var toMask = state.LocalToWorld * state.WorldToPlaneClip;
        // Relative to the scale: a page canvas in the world is scaled far down, and its inverse carries rounding.
        const float turned = 1e-3f;
        var scale = MathF.Max(MathF.Abs(toMask.M11), MathF.Abs(toMask.M22));
        if (scale <= 0f || MathF.Abs(toMask.M12) > turned * scale || MathF.Abs(toMask.M21) > turned * scale
            || MathF.Abs(toMask.M11) < turned * scale || MathF.Abs(toMask.M22) < turned * scale)
            return;
        _hasPlaneClip = true;
        _planeClip = state.PlaneClip;
        _toPlaneScale = new Vector2(toMask.M11, toMask.M22);
        _toPlaneOffset = new Vector2(toMask.M41, toMask.M42);
    }

    /// <summary>Cuts a local rectangle and its texture coordinates to the plane clip; false when nothing is left.</summary>
    private bool CutToPlaneClip(ref Rect localRect, ref Rect uv)
    {
        if (localRect.Width <= 0f || localRect.Height <= 0f)
            return false;
        var a = localRect.Min * _toPlaneScale + _toPlaneOffset;
        var b = localRect.Max * _toPlaneScale + _toPlaneOffset;
        var min = Vector2.Max(Vector2.Min(a, b), _planeClip.Min);
        var max = Vector2.Min(Vector2.Max(a, b), _planeClip.Max);
        if (min.X >= max.X || min.Y >= max.Y)
            return false;
        if (min == Vector2.Min(a, b) && max == Vector2.Max(a, b))
            return true;

        // Back into the graphic's own space, and the same fractions of the texture.
        var p = (min - _toPlaneOffset) / _toPlaneScale;
        var q = (max - _toPlaneOffset) / _toPlaneScale;
        var cutMin = Vector2.Min(p, q);
        var cutMax = Vector2.Max(p, q);
        var from = (cutMin - localRect.Min) / localRect.Size;
        var to = (cutMax - localRect.Min) / localRect.Size;
        uv = new Rect(uv.X + uv.Width * from.X, uv.Y + uv.Height * from.Y, uv.Width * (to.X - from.X), uv.Height * (to.Y - from.Y));
        localRect = Rect.FromMinMax(cutMin, cutMax);
        return true;
    }

    internal void EndPass()
    {
        _pass = null;
        _camera = null;
        _source = null;
    }
}
