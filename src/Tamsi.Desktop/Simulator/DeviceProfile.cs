using Tamsi.Platform.Device;

namespace Tamsi.Desktop.Simulator;

/// <summary>
/// A phone the window stands in for: its screen in portrait pixels, the safe area its notch
/// leaves (insets in pixels), how large it is drawn, the phone system it runs and whether it
/// has a gyroscope (the 360 viewer moves differently on each).
/// </summary>
public sealed record DeviceProfile(
    string Name, int ScreenWidth, int ScreenHeight, int SafeTop, int SafeBottom, float WindowScale,
    PhonePlatform Platform = PhonePlatform.Android, bool HasGyroscope = true)
{
    public static readonly DeviceProfile Default = new("phone", 540, 960, 36, 0, 1f);

    public static readonly IReadOnlyList<DeviceProfile> All =
    [
        Default,
        new("phone-notch", 540, 1170, 70, 34, 0.82f),
        new("phone-small", 480, 800, 0, 0, 1f),
        new("tablet", 768, 1024, 24, 0, 0.9f),
    ];

    public static DeviceProfile? Find(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
