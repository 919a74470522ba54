using Tamsi.Desktop.Hosting;

namespace Tamsi.Desktop;

public static class Program
{
    public static int Main(string[] args) =>
        DesktopCommandLine.Build(Run).Parse(args).Invoke();

    private static int Run(DesktopOptions options)
    {
        Console.WriteLine("Tamsi desktop: the window is not drawable yet; run `dotnet test` to exercise the engine.");
        return 0;
    }
}
