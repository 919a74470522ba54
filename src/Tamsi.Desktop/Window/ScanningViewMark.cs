using System.Globalization;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Window;

/// <summary>
/// Logs once how long after launch the first frame of the main scene without its loading
/// screen was drawn: the launch time a reader sees, and what the launch benchmark reads.
/// </summary>
public sealed class ScanningViewMark
{
    public const string LogPrefix = "Scanning view: first frame";

    private bool _logged;

    /// <summary>Whether the scanning view has been drawn.</summary>
    public bool IsLogged => _logged;

    /// <summary>Called after each drawn frame; does nothing once the mark is logged.</summary>
    public void AfterFrame(Engine engine)
    {
        if (_logged || engine.ActiveSceneName != SceneLoader.MainSceneName || engine.FindFirstInScene<LoadScreenbehaviour>() is not null)
            return;
        _logged = true;
        SystemLog.Info(string.Create(CultureInfo.InvariantCulture, $"{LogPrefix} {LaunchClock.SecondsSinceLaunch:0.000} s after launch"));
    }
}
