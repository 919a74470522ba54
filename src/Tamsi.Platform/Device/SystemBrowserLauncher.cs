using System.Diagnostics;

namespace Tamsi.Platform.Device;

/// <summary>
/// Starts the system's URL opener (xdg-open, open, explorer) directly, without a shell, with
/// the address as its one argument, so nothing in the address is ever read as a command.
/// </summary>
public sealed class SystemBrowserLauncher : IUrlLauncher
{
    private readonly Func<ProcessStartInfo, Process?> _start;

    public SystemBrowserLauncher()
        : this(Process.Start)
    {
    }

    /// <param name="start">Starts the process; tests pass a fake to see what would be started.</param>
    public SystemBrowserLauncher(Func<ProcessStartInfo, Process?> start)
    {
        _start = start;
    }

    public void Launch(Uri url)
    {
        // Disposing only releases our handle; the browser keeps running.
        using var process = _start(CreateStartInfo(url));
    }

    /// <summary>The process that opens <paramref name="url"/> on this system.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var startInfo = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        startInfo.ArgumentList.Add(url.AbsoluteUri);
        return startInfo;
    }
}
