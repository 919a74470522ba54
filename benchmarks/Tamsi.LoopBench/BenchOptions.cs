using System.Globalization;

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

    /// <summary>The page the camera looks at: the sample's richest.</summary>
    public string Page { get; init; } = "brochure-12-page-4";

    public bool InThisProcess => Runs == 1 && Before is null;

    public static BenchOptions Parse(string[] args) => new()
    {
        Frames = Int(args, "--frames") ?? 300,
        Blocks = Int(args, "--blocks") ?? 4,
        WarmUp = Int(args, "--warm-up") ?? 120,
        Runs = Int(args, "--runs") ?? 1,
        Before = Option(args, "--before"),
        Page = Option(args, "--page") ?? "brochure-12-page-4",
    };

    /// <summary>The arguments that make a child process measure once, as this run would.</summary>
    public string[] ChildArguments() =>
    [
        "--frames", Frames.ToString(CultureInfo.InvariantCulture),
        "--blocks", Blocks.ToString(CultureInfo.InvariantCulture),
        "--warm-up", WarmUp.ToString(CultureInfo.InvariantCulture),
        "--page", Page,
    ];

    private static int? Int(string[] args, string name) => Option(args, name) is { } value ? int.Parse(value, CultureInfo.InvariantCulture) : null;

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
