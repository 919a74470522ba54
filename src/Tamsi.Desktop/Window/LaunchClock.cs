using System.Diagnostics;

namespace Tamsi.Desktop.Window;

/// <summary>Time since the operating system started this process, runtime start-up included.</summary>
public static class LaunchClock
{
    private static readonly DateTime s_launchedAt = ReadLaunchTime();

    public static double SecondsSinceLaunch => (DateTime.Now - s_launchedAt).TotalSeconds;

    private static DateTime ReadLaunchTime()
    {
        using var process = Process.GetCurrentProcess();
        return process.StartTime;
    }
}
