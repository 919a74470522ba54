using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Device;

/// <summary>
/// The device and system operations the app calls, in one place: the device facts, the
/// clocks, random numbers, quitting, opening an address in the system browser, and the
/// thread pool. Hosts register one in <see cref="Engine.Services"/>; tests register one with
/// a recording launcher and an inline work queue.
/// </summary>
public sealed class DeviceSystem
{
    private const int LoggedUrlLength = 200;

    private readonly Engine.Engine _engine;
    private readonly IUrlLauncher _launcher;

    public DeviceSystem(Engine.Engine engine, DeviceInfo info, IUrlLauncher launcher, IWorkQueue threadPool)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Info = info ?? throw new ArgumentNullException(nameof(info));
        _launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
        ThreadPool = threadPool ?? throw new ArgumentNullException(nameof(threadPool));
    }

    public DeviceInfo Info { get; }

    public string DeviceIdentifier => Info.DeviceIdentifier;

    public string AppVersion => Info.AppVersion;

    public string Platform => Info.Platform;

    public SystemLanguage SystemLanguage => Info.SystemLanguage;

    public string StreamingAssetsFolder => Info.StreamingAssetsFolder;

    public DateTime LocalNow => _engine.Clock.LocalNow;

    public DateTime UtcNow => _engine.Clock.UtcNow;

    public RandomNumbers Random => _engine.Random;

    /// <summary>Where work that must not run on the frame loop goes (the QR decode).</summary>
    public IWorkQueue ThreadPool { get; }

    /// <summary>
    /// Opens <paramref name="url"/> in the system browser when <see cref="UrlPolicy"/> accepts
    /// it; otherwise, or when no browser could be started, writes a warning to the system log.
    /// Returns whether the address was handed to the browser.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!UrlPolicy.TryAccept(url, out var accepted, out var refusal))
        {
            SystemLog.Warning($"Refused to open \"{Shorten(url)}\": {refusal}");
            return false;
        }

        try
        {
            _launcher.Launch(accepted!);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            SystemLog.Warning($"Could not open \"{Shorten(url)}\" in the browser: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to end the app.</summary>
    public void Quit() => _engine.Quit();

    private static string Shorten(string? url) =>
        url is null ? "" : url.Length <= LoggedUrlLength ? url : url[..LoggedUrlLength] + "…";
}
