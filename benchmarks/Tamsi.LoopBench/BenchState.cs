using System.Numerics;

namespace Tamsi.LoopBench;

/// <summary>
/// What the phone shows while frames are measured: the printed page (1-based, desk order) the
/// camera is aimed at, the taps that open a viewer once the page's items are in (screen points
/// from the top-left, as in the screenshot scripts, each a second after the one before), and
/// whether the camera keeps moving.
/// </summary>
internal sealed record BenchState(string Name, int Page, string Description, Vector2[] Taps, bool Moving = false)
{
    /// <summary>Radius of the moving camera's circle over the page, metres, and its seconds a turn.</summary>
    public const float CircleRadius = 0.015f;

    public const float CircleSeconds = 2f;

    public static readonly BenchState[] All =
    [
        new("still", 4, "page 4 tracked, camera still (its cinemagraph, link, gallery strip and video on the paper)", []),
        new("moving", 4, "page 4 tracked, camera moving on a 1.5 cm circle", [], Moving: true),
        new("inline-video", 1, "page 1: its video playing muted on the paper", []),
        new("cinemagraph", 6, "page 6: its cinemagraph looping on the paper", []),
        new("qr-link", 5, "page 5: the QR code's link screen", []),
        new("gallery-strip", 2, "page 2: the gallery strip sliding on the paper", []),
        new("gallery-pager", 2, "page 2: the full-screen gallery pager", [new(270, 300)]),
        new("360-preview", 3, "page 3: the 360° preview turning on the paper", []),
        new("360-viewer", 3, "page 3: the full-screen 360° viewer", [new(270, 347)]),
        new("fullscreen-video", 1, "page 1: its video playing full screen", [new(271, 379), new(441, 470)]),
    ];

    public static BenchState Named(string name) =>
        Array.Find(All, s => s.Name == name) ?? throw new ArgumentException($"no state '{name}'; the states are {string.Join(", ", All.Select(s => s.Name))}");
}
