using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Ar.DeskModel;

/// <summary>
/// A printed page lying on the desk (the plane y = 0, printed side up). Its centre is at
/// (<see cref="X"/>, 0, <see cref="Z"/>); with no turn its top edge points towards +z;
/// <see cref="Turn"/> turns it clockwise seen from above, in degrees. Sizes are metres.
/// </summary>
public sealed class DeskPage
{
    public DeskPage(string name, float width, float height, float x = 0, float z = 0, float turn = 0,
        string? deviceTarget = null, PageImage? image = null, Texture? texture = null)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("a page needs a name", nameof(name));
        if (!(width > 0) || !(height > 0) || float.IsInfinity(width) || float.IsInfinity(height))
            throw new ArgumentOutOfRangeException(nameof(width), $"page '{name}' needs a positive size, got {width} x {height}");
        if (!float.IsFinite(x) || !float.IsFinite(z) || !float.IsFinite(turn))
            throw new ArgumentOutOfRangeException(nameof(x), $"page '{name}' needs a finite position and turn");

        Name = name;
        Width = width;
        Height = height;
        X = x;
        Z = z;
        Turn = turn;
        DeviceTarget = string.IsNullOrEmpty(deviceTarget) ? null : deviceTarget;
        Image = image ?? PageImage.Blank;
        Texture = texture;
        Rotation = SceneMath.AngleAxis(turn, SceneMath.WorldUp);
    }

    /// <summary>The page's unique name on the desk; cloud queries send it.</summary>
    public string Name { get; }

    public float Width { get; }

    public float Height { get; }

    public float X { get; }

    public float Z { get; }

    public float Turn { get; }

    /// <summary>The page's name in the device's own database, or null for a cloud page.</summary>
    public string? DeviceTarget { get; }

    /// <summary>An offline marker: known to the device database and never sent to the cloud.</summary>
    public bool IsDeviceTarget => DeviceTarget is not null;

    /// <summary>What the camera sees printed on the page.</summary>
    public PageImage Image { get; }

    /// <summary>The page in colour, for a renderer that draws the desk itself; null when not loaded.</summary>
    public Texture? Texture { get; }

    public float LargerSide => MathF.Max(Width, Height);

    public Vector3 Center => new(X, 0, Z);

    /// <summary>The page's rotation on the desk (about +y).</summary>
    public Quaternion Rotation { get; }

    /// <summary>The size an image target bound to this page reports: 100 wide, 100·height/width tall.</summary>
    public Vector2 TargetSize => new(100f, 100f * Height / Width);

    /// <summary>
    /// A point of the page in world space; <paramref name="u"/> runs from the left edge (0) to
    /// the right (1), <paramref name="v"/> from the top edge (0) to the bottom (1).
    /// </summary>
    public Vector3 PointOnPage(float u, float v)
    {
        var local = new Vector3((u - 0.5f) * Width, 0, (0.5f - v) * Height);
        return Center + SceneMath.Rotate(Rotation, local);
    }

    public override string ToString() => Name;
}
