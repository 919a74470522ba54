/*
 * Builds the command line, runs the app with its parsed options, returns the exit code.
 */
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Video;

namespace Tamsi.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopCommandLine.Build(options => DesktopApp.Run(options, new TamsiAppScenes(), VlcVideoInstaller.Install)).Parse(args).Invoke();
}
