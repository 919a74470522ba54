/*
 * Checks how the simulated phone's screen follows the orientation the app requests, when the user
 * may turn it, and what that does to its size and safe area. Follow applies the app's request and
 * TryTurn the user's wish, which depends on the request before it. Screen points and the safe area
 * count from the bottom-left.
 */
using System.Numerics;
using Tamsi.Desktop.Simulator;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;
using Tamsi.Platform.Rendering;

namespace Tamsi.Desktop.Tests.Simulator;

public sealed class PhoneScreenTests
{
    private static readonly DeviceProfile Notch = new("notch", 540, 1170, 70, 34, 1f);

    [Fact]
    public void APhoneStartsUprightWithItsNotchAndHomeBarOutsideTheSafeArea()
    {
        var screen = new PhoneScreen(Notch);

        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        Assert.Equal((540, 1170), (screen.Width, screen.Height));
        // The safe area starts above the 34 pixel home bar and loses the 70 pixel notch at the
        // top, leaving 1066.
        Assert.Equal(new Rect(0, 34, 540, 1170 - 70 - 34), screen.SafeArea);
    }

    [Fact]
    public void TurnedToLandscapeTheNotchIsOnTheLeft()
    {
        var screen = new PhoneScreen(Notch);
        // A turn is refused until automatic rotation is requested, so this must come first.
        screen.Follow(ScreenOrientation.AutoRotation);

        Assert.True(screen.TryTurn(landscape: true, out _));

        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.Equal((1170, 540), (screen.Width, screen.Height));
        Assert.Equal(new Rect(70, 0, 1170 - 70 - 34, 540), screen.SafeArea);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, false)]
    [InlineData(ScreenOrientation.LandscapeLeft, false)]
    [InlineData(ScreenOrientation.AutoRotation, true)]
    public void OnlyAutomaticRotationLetsTheUserTurnThePhone(ScreenOrientation requested, bool allowed)
    {
        var screen = new PhoneScreen(DeviceProfile.Default);
        screen.Follow(requested);
        // Read after Follow, since LandscapeLeft has already turned the phone; asking for the
        // opposite then makes the turn a real change.
        var before = screen.IsLandscape;

        var turned = screen.TryTurn(!before, out var refusal);

        Assert.Equal(allowed, turned);
        Assert.Equal(allowed, screen.IsLandscape != before);
        Assert.Equal(allowed, refusal.Length == 0);
    }

    [Fact]
    public void ForcedOrientationsTurnThePhoneAndAutomaticRotationKeepsHowItIsHeld()
    {
        var screen = new PhoneScreen(DeviceProfile.Default);

        // Follow returns whether the phone turned, so automatic rotation gives false.
        Assert.True(screen.Follow(ScreenOrientation.LandscapeLeft));
        Assert.True(screen.IsLandscape);
        Assert.False(screen.Follow(ScreenOrientation.AutoRotation));
        Assert.True(screen.IsLandscape);
        Assert.True(screen.Follow(ScreenOrientation.Portrait));
        Assert.False(screen.IsLandscape);
    }

    /// <summary>
    /// The screen is 960 high with rows 0 to 959, so y becomes 959 - y: 480 gives 479.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 959f)]
    [InlineData(270f, 480f, 270f, 479f)]
    [InlineData(539f, 959f, 539f, 0f)]
    public void PointsCountedFromTheTopBecomeScreenPointsFromTheBottom(float x, float y, float screenX, float screenY) =>
        Assert.Equal(new Vector2(screenX, screenY), new PhoneScreen(DeviceProfile.Default).FromTopLeft(new Vector2(x, y)));
}
