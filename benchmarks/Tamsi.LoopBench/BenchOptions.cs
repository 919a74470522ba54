using System.Globalization;
using Tamsi.Platform.Ar;

namespace Tamsi.LoopBench;

/// <summary>The bench's command line.</summary>
internal sealed record BenchOptions
{
    /// <summary>Frames measured per block, of each loop.</summary>
    public int Frames { get; init; } = 300;

    /// <summary>Blocks of each loop, alternating, in one window.</summary>
    public int Blocks { get; init; } = 4;

    /// <summary>Frames run before measuring, by each loop.</summary>
    public int WarmUp { get; init; } = 120;

    /// <summary>Processes run one after another (alternating with <see cref="Before"/>); 1 measures in this process.</summary>
    public int Runs { get; init; } = 1;

    /// <summary>Another build's bench program, run in turn with this one.</summary>
    public string? Before { get; init; }

    /// <summary>The states measured, each in processes of its own (see <see cref="BenchState.All"/>).</summary>
    public IReadOnlyList<BenchState> States { get; init; } = [BenchState.All[0]];

    /// <summary>The recognition modes measured: pixels (the program's default), geometry, or both.</summary>
    public IReadOnlyList<RecognitionSource> Recognitions { get; init; } = [RecognitionSource.Pixels];

    /// <summary>Times the frames of a page coming alive (<see cref="EntryProbe"/>) instead of steady frames against the bare loop.</summary>
    public bool Entry { get; init; }

    /// <summary>Seconds of a tour of every viewer sampling memory (<see cref="TourProbe"/>); null for none.</summary>
    public double? TourSeconds { get; init; }

    /// <summary>Where a measuring process saves the window as its first measured frame saw it; null for none.</summary>
    public string? ScreenshotFolder { get; init; }

    public bool InThisProcess => TourSeconds is not null || Runs == 1 && Before is null && States.Count == 1 && Recognitions.Count == 1;

    public static BenchOptions Parse(string[] args) => new()
    {
        Frames = Int(args, "--frames") ?? 300,
        Blocks = Int(args, "--blocks") ?? 4,
        WarmUp = Int(args, "--warm-up") ?? 120,
        Runs = Int(args, "--runs") ?? 1,
        Before = Option(args, "--before"),
        ScreenshotFolder = Option(args, "--screenshot-dir"),
        Entry = args.Contains("--entry"),
        TourSeconds = Option(args, "--tour") is { } tour ? double.Parse(tour, CultureInfo.InvariantCulture) : null,
        States = Option(args, "--state") switch
        {
            null => [BenchState.All[0]],
            "all" => BenchState.All,
            var names => [.. names.Split(',').Select(BenchState.Named)],
        },
        Recognitions = Option(args, "--recognition") switch
        {
            null or "pixels" => [RecognitionSource.Pixels],
            "geometry" => [RecognitionSource.Geometry],
            "both" => [RecognitionSource.Pixels, RecognitionSource.Geometry],
            var other => throw new ArgumentException($"--recognition is pixels, geometry or both, not '{other}'"),
        },
    };

    /// <summary>The arguments that make a child process measure <paramref name="state"/> once in <paramref name="recognition"/>.</summary>
    public string[] ChildArguments(BenchState state, RecognitionSource recognition) =>
    [
        "--frames", Frames.ToString(CultureInfo.InvariantCulture),
        "--blocks", Blocks.ToString(CultureInfo.InvariantCulture),
        "--warm-up", WarmUp.ToString(CultureInfo.InvariantCulture),
        "--state", state.Name,
        "--recognition", recognition == RecognitionSource.Geometry ? "geometry" : "pixels",
        .. ScreenshotFolder is null ? Array.Empty<string>() : ["--screenshot-dir", ScreenshotFolder],
        .. Entry ? ["--entry"] : Array.Empty<string>(),
    ];

    private static int? Int(string[] args, string name) => Option(args, name) is { } value ? int.Parse(value, CultureInfo.InvariantCulture) : null;

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
