using System.Numerics;

namespace Tamsi.Vision;

/// <summary>
/// One rendered camera picture (640 × 480 grayscale) of a page with its truth: the page's corners
/// in the picture (top-left, top-right, bottom-right, bottom-left), whether the geometric
/// recogniser calls it clearly in view, the share of it in the picture, and every page of which
/// any part is in the picture.
/// </summary>
public sealed record RenderedView(byte[] Pixels, Vector2[] Corners, bool IsClearView, float VisibleFraction, IReadOnlySet<string> PagesInPicture, ViewPose Pose);
