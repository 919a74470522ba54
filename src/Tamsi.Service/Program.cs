namespace Tamsi.Service;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tamsi publication service: not built yet.");
        return 0;
    }
}
