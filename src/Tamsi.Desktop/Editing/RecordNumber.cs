using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// Numbers as the record writes them: placements in percent, to a hundredth (a tenth of a
/// millimetre on an A4 page), whole numbers without a fraction, as a publisher types them.
/// </summary>
public static class RecordNumber
{
    public const int Decimals = 2;

    public static double Round(double value) => Math.Round(value, Decimals, MidpointRounding.AwayFromZero);

    public static JsonValue ToNode(double value)
    {
        var rounded = Round(value);
        return rounded == Math.Floor(rounded) && Math.Abs(rounded) < 1e15
            ? JsonValue.Create((long)rounded)
            : JsonValue.Create(rounded);
    }

    /// <summary>The node's number; 0 for a missing or non-numeric node, as the app reads it.</summary>
    public static double Of(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number
            && double.TryParse(value.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
            ? number
            : 0;
}
