using Tamsi.Stress.Fuzzing;
using Tamsi.Stress.Reports;

namespace Tamsi.Stress;

/// <summary>
/// Load and fuzz runs that take too long for the test run:
/// <c>dotnet run -c Release --project benchmarks/Tamsi.Stress -- reports [--reports N] [--writers N] [--rounds N]</c>
/// and <c>... -- fuzz [--records N]</c>.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var command = args.FirstOrDefault();
        var options = StressOptions.Parse(args.Skip(1));
        switch (command)
        {
            case "reports":
                return await ReportThroughput.RunAsync(options.Get("reports", 10_000), options.Get("writers", 16), options.Get("rounds", 3));
            case "fuzz":
                return RecordFuzzer.Run(options.Get("records", 100_000));
            default:
                Console.Error.WriteLine("usage: Tamsi.Stress reports [--reports N] [--writers N] [--rounds N] | fuzz [--records N]");
                return 2;
        }
    }
}
