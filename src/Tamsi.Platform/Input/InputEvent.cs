using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Rendering;

namespace Tamsi.Platform.Input;

/// <summary>One queued host event; only the fields its kind names are used.</summary>
internal readonly record struct InputEvent(
    InputEventKind Kind,
    int FingerId = 0,
    Vector2 Position = default,
    Vector3 Vector = default,
    Quaternion Attitude = default,
    int Width = 0,
    int Height = 0,
    ScreenOrientation Orientation = ScreenOrientation.Unknown,
    Rect SafeArea = default,
    bool Flag = false);
