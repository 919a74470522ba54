/*
 * Turns command-line words into named whole numbers, which Get and Has then look up by the name
 * without its dashes.
 */
using System.Globalization;

namespace Tamsi.Stress;

/// <summary>"--name number" pairs and "--flag" switches of a stress command.</summary>
public sealed class StressOptions
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public static StressOptions Parse(IEnumerable<string> args)
    {
        var options = new StressOptions();
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"expected --name, got '{list[i]}'");
            var name = list[i][2..];
            // A name at the end or before another name is a switch, stored as 1: "--a 5 --b" gives
            // a = 5 and b = 1.
            if (i + 1 >= list.Count || list[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                options._values[name] = 1;
                continue;
            }

            // The increment consumes the number, so the loop goes on at the next name. "-5" has a
            // single dash, so it gets here and is refused.
            if (!int.TryParse(list[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < 0)
                throw new ArgumentException($"expected --{name} and a number of zero or more, got '{list[i]}'");
            // A name given twice keeps its last value.
            options._values[name] = value;
        }

        return options;
    }

    public int Get(string name, int fallback) => _values.GetValueOrDefault(name, fallback);

    /// <summary>
    /// True for a name given with 0 as well; only Get tells the values apart.
    /// </summary>
    public bool Has(string name) => _values.ContainsKey(name);
}
