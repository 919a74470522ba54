namespace Tamsi.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tamsi desktop: the window is not drawable yet; run `dotnet test` to exercise the engine.");
        return 0;
    }
}
