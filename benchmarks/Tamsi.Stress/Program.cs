using Tamsi.Stress.Fuzzing;
using Tamsi.Stress.Reports;

namespace Tamsi.Stress;

/// <summary>
/// Load and fuzz runs that take too long for the test run:
/// <c>dotnet run -c Release --project benchmarks/Tamsi.Stress -- reports [--reports N] [--writers N] [--rounds N]</c>
/// <c>... -- fuzz [--records N]</c> (records on the test host) and <c>... -- road [--cases N] [--workers W] [--minutes M]</c>
/// (the whole road: service, app and every viewer; see <see cref="Road.RoadFuzzer"/>).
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
            case "road":
                return await Road.RoadFuzzer.RunAsync(options);
            default:
                Console.Error.WriteLine("usage: Tamsi.Stress reports [--reports N] [--writers N] [--rounds N] | fuzz [--records N] | road [--cases N] [--workers W] [--minutes M] [--fifos] | road --case S");
                return 2;
        }
    }
}
