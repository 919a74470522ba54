using BenchmarkDotNet.Running;

namespace Tamsi.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["gallery-memory"])
        {
            Content.GalleryMemoryBench.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
