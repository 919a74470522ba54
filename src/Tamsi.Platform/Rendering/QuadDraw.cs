using System.Numerics;
using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Rendering;

/// <summary>
/// One textured quad. Corners go lower-left, upper-left, upper-right, lower-right of the
/// source rectangle. In a pass without a camera they are screen pixels (origin bottom-left,
/// y up; z unused); in a camera pass they are world points the pass's camera projects.
/// <para>
/// <see cref="Uv"/> maps the corners onto the texture: lower-left corner → (x, y), upper-right
/// → (x + width, y + height), with v = 0 at the bottom row of the image. <see cref="Texture"/>
/// pixels are stored top row first, so a renderer samples row (1 − v) × height. No texture:
/// the quad is the plain <see cref="Color"/>. Colours are straight alpha, to be blended
/// "source over". With <see cref="HasClip"/> only the part inside <see cref="Clip"/> (pixels of
/// the pass's target, origin bottom-left) is drawn.
/// </para>
/// </summary>
public readonly record struct QuadDraw(
    Vector3 Corner0,
    Vector3 Corner1,
    Vector3 Corner2,
    Vector3 Corner3,
    Rect Uv,
    ITexture? Texture,
    Color Color,
    Rect Clip,
    bool HasClip,
    Component? Source);
