using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// The simulated phone's screen: its pixel size and safe area from the device profile, and
/// how the phone is held. The phone starts upright (portrait). The app decides what the
/// screen may do through <see cref="InputState.RequestedOrientation"/>: forced portrait or
/// landscape turns the phone that way, automatic rotation lets the user turn it.
/// </summary>
public sealed class PhoneScreen
{
    private bool _heldLandscape;

    public PhoneScreen(DeviceProfile profile)
    {
        Profile = profile;
    }

    public DeviceProfile Profile { get; }

    /// <summary>Portrait, or landscape left (turned a quarter anticlockwise: the notch on the left).</summary>
    public ScreenOrientation Orientation => _heldLandscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public bool IsLandscape => _heldLandscape;

    public int Width => _heldLandscape ? Profile.ScreenHeight : Profile.ScreenWidth;

    public int Height => _heldLandscape ? Profile.ScreenWidth : Profile.ScreenHeight;

    /// <summary>Whether the app lets the user turn the phone (automatic rotation).</summary>
    public bool TurnAllowed { get; private set; }

    /// <summary>The part of the screen clear of the notch and the home bar, in pixels with the origin bottom-left.</summary>
    public Rect SafeArea
    {
        get
        {
            var top = Profile.SafeTop;
            var bottom = Profile.SafeBottom;
            // Turned anticlockwise, the notch (the portrait top) is on the left and the home bar on the right.
            return _heldLandscape
                ? new Rect(top, 0, Width - top - bottom, Height)
                : new Rect(0, bottom, Width, Height - top - bottom);
        }
    }

    /// <summary>
    /// Follows what the app asks for; returns whether the screen changed. Forced orientations
    /// turn the phone; automatic rotation keeps how the user holds it.
    /// </summary>
    public bool Follow(ScreenOrientation requested)
    {
        TurnAllowed = requested == ScreenOrientation.AutoRotation;
        var landscape = requested switch
        {
            ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => false,
            ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => true,
            _ => _heldLandscape,
        };
        if (landscape == _heldLandscape)
            return false;
        _heldLandscape = landscape;
        return true;
    }

    /// <summary>
    /// The user turns the phone. Refused (false, with the reason) unless the app allows automatic
    /// rotation; turning to how it is already held succeeds without a change.
    /// </summary>
    public bool TryTurn(bool landscape, out string refusal)
    {
        if (landscape == _heldLandscape)
        {
            refusal = "";
            return true;
        }

        if (!TurnAllowed)
        {
            refusal = $"the app keeps the screen in {(_heldLandscape ? "landscape" : "portrait")} here";
            return false;
        }

        _heldLandscape = landscape;
        refusal = "";
        return true;
    }

    /// <summary>A point given from the top-left corner of the screen (as scripts and windows count) in screen points (origin bottom-left).</summary>
    public Vector2 FromTopLeft(Vector2 topLeft) => new(topLeft.X, Height - 1 - topLeft.Y);

    /// <summary>Tells the app's input what the screen is now.</summary>
    public void QueueTo(InputState input) => input.QueueScreen(Width, Height, Orientation, SafeArea);
}
