using Tamsi.Platform.Device;
using Tamsi.Platform.Engine;

namespace Tamsi.Desktop.Hosting;

/// <summary>For scripted runs: writes each URL the app opens to the log instead of starting a browser.</summary>
public sealed class LoggedUrlLauncher : IUrlLauncher
{
    public const string Prefix = "Opened URL: ";

    public void Launch(Uri url) => SystemLog.Info(Prefix + url.AbsoluteUri);
}
