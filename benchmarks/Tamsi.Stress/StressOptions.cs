/*
 * Turns the arguments after the command name into positive integers keyed by option name, which
 * Program looks up with its own defaults.
 */
using System.Globalization;

namespace Tamsi.Stress;

/// <summary>"--name number" pairs of a stress command.</summary>
public sealed class StressOptions
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public static StressOptions Parse(IEnumerable<string> args)
    {
        var options = new StressOptions();
        var list = args.ToList();
        for (var i = 0; i + 1 < list.Count; i += 2)
        {
            // Zero and negatives are refused here, so ReportThroughput can divide by the writer
            // count.
            if (!list[i].StartsWith("--", StringComparison.Ordinal) || !int.TryParse(list[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value <= 0)
                throw new ArgumentException($"expected --name and a positive number, got '{list[i]} {list[i + 1]}'");
            // The key drops its dashes, and a repeated name keeps the last number.
            options._values[list[i][2..]] = value;
        }

        return options;
    }

    public int Get(string name, int fallback) => _values.GetValueOrDefault(name, fallback);
}
