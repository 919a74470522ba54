/*
 * Turns the words of a script's edit line into one typed command that EditMode.Run carries out.
 * Parse picks the record by the first word and the number of words, and throws FormatException for
 * anything else, so a malformed line fails before it touches a page. Each record's ToString gives
 * the line back in script words, which Run quotes in its warnings.
 */
using System.Globalization;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// A script's edit line, e.g. <c>at 3 edit move 0 10</c>: edit mode on or off, select an item by
/// id, move it (percent of the page's width and height), add an item, set a field of the
/// selected item, save.
/// </summary>
public abstract record EditCommand
{
    /// <summary>
    /// Parse does not read this text, so a change to the commands has to be made in both.
    /// </summary>
    public const string Grammar =
        """
        at SECONDS edit on|off
        at SECONDS edit select ID
        at SECONDS edit move DX DY            (percent of the page's width and height)
        at SECONDS edit add link|video|popup-video|cinemagraph|gallery|360|popup-360
        at SECONDS edit set FIELD VALUE       (a field of the selected item, e.g. linkUrl)
        at SECONDS edit file FIELD PATH       (a local file for a media field, copied into the folder's media)
        at SECONDS edit save
        """;

    /// <summary>
    /// Run handles this one before it asks for an open page, since the other commands need the
    /// editor that switching on opens.
    /// </summary>
    public sealed record Switch(bool On) : EditCommand
    {
        public override string ToString() => On ? "edit on" : "edit off";
    }

    public sealed record Select(int Id) : EditCommand
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"edit select {Id}");
    }

    /// <summary>
    /// Run divides both by 100 and multiplies the downward one by the page's aspect, because page
    /// units count in page widths: 0 10 becomes (0, 0.1 × aspect).
    /// </summary>
    public sealed record Move(float RightPercent, float DownPercent) : EditCommand
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"edit move {RightPercent} {DownPercent}");
    }

    public sealed record Add(ItemKind Kind) : EditCommand
    {
        public override string ToString() => "edit add " + ScriptName(Kind);
    }

    /// <summary>
    /// Parse joins the value's words with single spaces. EditMode.SetField stores exactly "true" or
    /// "false" as a flag and anything else as text.
    /// </summary>
    public sealed record Set(string Field, string Value) : EditCommand
    {
        public override string ToString() => $"edit set {Field} {Value}";
    }

    /// <summary>A local file for a media field of the selected item; <paramref name="Picture"/> is a gallery picture's number from 1, or 0.</summary>
    public sealed record UseFile(string Field, int Picture, string Path) : EditCommand
    {
        /// <summary>
        /// Picture 0 is left out, matching Parse's form without a number; Run passes Picture - 1,
        /// so 0 arrives as -1.
        /// </summary>
        public override string ToString() => $"edit file {Field}{(Picture > 0 ? " " + Picture.ToString(CultureInfo.InvariantCulture) : "")} {Path}";
    }

    public sealed record Save : EditCommand
    {
        public override string ToString() => "edit save";
    }

    /// <summary>Reads the words after "edit".</summary>
    /// <exception cref="FormatException">The words are no edit command.</exception>
    public static EditCommand Parse(ReadOnlySpan<string> words) => words switch
    {
        ["on"] => new Switch(true),
        ["off"] => new Switch(false),
        ["select", var id] => new Select(int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"item id '{id}' is not a whole number")),
        ["move", var right, var down] => new Move(Number(right), Number(down)),
        ["add", var kind] => new Add(KindOf(kind)),
        ["set", var field, .. var value] when value.Length > 0 => new Set(field, string.Join(' ', value.ToArray())),
        ["file", var field, var path] => new UseFile(field, 0, path),
        ["file", var field, var picture, var path] when int.TryParse(picture, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0 =>
            new UseFile(field, number, path),
        ["save"] => new Save(),
        _ => throw new FormatException("unknown edit command or wrong number of values"),
    };

    public static string ScriptName(ItemKind kind) => kind switch
    {
        ItemKind.Link => "link",
        ItemKind.InlineVideo => "video",
        ItemKind.PopupVideo => "popup-video",
        ItemKind.Cinemagraph => "cinemagraph",
        ItemKind.Gallery => "gallery",
        ItemKind.InlinePanorama => "360",
        _ => "popup-360",
    };

    /// <summary>
    /// FirstOrDefault gives the enum's default value when nothing matches, so the name is compared
    /// again to tell a real match from that default.
    /// </summary>
    private static ItemKind KindOf(string word) =>
        ItemKinds.All.FirstOrDefault(k => ScriptName(k) == word) is var kind && ScriptName(kind) == word
            ? kind
            : throw new FormatException($"unknown kind '{word}' (link, video, popup-video, cinemagraph, gallery, 360 or popup-360)");

    /// <summary>
    /// A decimal point is read the same under any system language. The finite check turns away
    /// "NaN" and overflow such as 1e999, which TryParse accepts.
    /// </summary>
    private static float Number(string word) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"'{word}' is not a number");
}
