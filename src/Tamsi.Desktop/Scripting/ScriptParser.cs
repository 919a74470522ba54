/*
 * Turns script text into a list of steps ordered by time, refusing the whole script at its first
 * bad line. ParseFile reads the lines and passes them to Parse, which skips blanks and comments
 * and has ParseLine build one step from each remaining line. The small helpers check single words
 * and report a bad one with a FormatException; Parse catches it and rethrows it as a
 * ScriptException that adds the source and line number. Nothing is kept between calls.
 */
using System.Globalization;

namespace Tamsi.Desktop.Scripting;

/// <summary>
/// Reads a script: one timed command a line, e.g. <c>at 1.5 aim page 2</c>. Blank lines and
/// lines starting with '#' are skipped. The whole script is checked before anything runs,
/// so a bad line stops the run with an error naming the line.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Shown after every line error, but not read by the parser itself: a new command needs both a
    /// line here and an arm in ParseLine.
    /// </summary>
    public const string Grammar =
        """
        at SECONDS aim page N
        at SECONDS camera X Z HEIGHT
        at SECONDS tap X Y
        at SECONDS drag X1 Y1 X2 Y2 SECONDS
        at SECONDS pinch X Y SCALE SECONDS
        at SECONDS hold X Y SECONDS
        at SECONDS key back|help
        at SECONDS network on|off
        at SECONDS phone tilt|lean|turn DEGREES
        at SECONDS phone upright
        at SECONDS app pause|resume
        at SECONDS turn portrait|landscape
        at SECONDS screenshot NAME.png
        at SECONDS quit
        at SECONDS edit ...  (edit mode; see below)
        """ + "\n" + Editing.EditCommand.Grammar;

    /// <summary>
    /// Read and access failures become a ScriptException with the full path; other exceptions, such
    /// as the one for an empty path, pass through unchanged. Errors within the script name only the
    /// file, without its folder.
    /// </summary>
    public static IReadOnlyList<ScriptStep> ParseFile(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"cannot read script {path}: {e.Message}");
        }

        return Parse(lines, Path.GetFileName(path));
    }

    public static IReadOnlyList<ScriptStep> Parse(IReadOnlyList<string> lines, string source = "script")
    {
        var steps = new List<ScriptStep>();
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i].Trim();
            // '#' marks a comment only at the start of the trimmed line: "at 1 quit # done" fails,
            // as quit takes no values.
            if (text.Length == 0 || text.StartsWith('#'))
                continue;
            // Only FormatException gains the source and line number, so whatever ParseLine calls
            // must report bad input with that type.
            try
            {
                steps.Add(ParseLine(text, i + 1));
            }
            catch (FormatException e)
            {
                throw new ScriptException($"{source}, line {i + 1}: {e.Message}: \"{text}\"\nA line reads one of:\n{Grammar}");
            }
        }

        // Stable: lines with the same time run in file order.
        return steps.OrderBy(s => s.At).ToArray();
    }

    private static ScriptStep ParseLine(string text, int lineNumber)
    {
        // A null separator splits at any white space and empty entries are dropped, so extra
        // spaces or tabs do no harm, but no value can contain a space.
        var words = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // Three words are the least a command needs ("at 2 quit"); this check also makes the fixed
        // indices and the slice from 3 below valid.
        if (words.Length < 3 || words[0] != "at")
            throw new FormatException("expected 'at SECONDS COMMAND ...'");
        var at = Number(words[1], "time");
        if (at < 0)
            throw new FormatException("time must not be negative");

        var args = words.AsSpan(3);
        // Commands match in lower case only. An arm whose guard fails on the number of values
        // falls through to the last one, while those using Expect report the count they wanted.
        ScriptAction action = words[2] switch
        {
            "aim" when args.Length == 2 && args[0] == "page" => new ScriptAction.AimPage(PageNumber(args[1])),
            "camera" => Expect(args, 3, a => new ScriptAction.PlaceCamera(Number(a[0], "x"), Number(a[1], "z"), Positive(a[2], "height"))),
            "tap" => Expect(args, 2, a => new ScriptAction.Tap(Number(a[0], "x"), Number(a[1], "y"))),
            "drag" => Expect(args, 5, a => new ScriptAction.Drag(Number(a[0], "x1"), Number(a[1], "y1"), Number(a[2], "x2"), Number(a[3], "y2"), Duration(a[4]))),
            "pinch" => Expect(args, 4, a => new ScriptAction.Pinch(Number(a[0], "x"), Number(a[1], "y"), Positive(a[2], "scale"), Duration(a[3]))),
            "hold" => Expect(args, 3, a => new ScriptAction.Hold(Number(a[0], "x"), Number(a[1], "y"), Duration(a[2]))),
            "key" when args.Length == 1 => new ScriptAction.Key(args[0] switch
            {
                "back" => ScriptKey.Back,
                "help" => ScriptKey.Help,
                _ => throw new FormatException($"unknown key '{args[0]}' (back or help)"),
            }),
            "network" when args.Length == 1 => new ScriptAction.Network(OnOff(args[0])),
            "phone" when args.Length == 1 && args[0] == "upright" => new ScriptAction.Motion(ScriptMotion.Upright, 0f),
            "phone" when args.Length == 2 => new ScriptAction.Motion(args[0] switch
            {
                "tilt" => ScriptMotion.Tilt,
                "lean" => ScriptMotion.Lean,
                "turn" => ScriptMotion.Turn,
                _ => throw new FormatException($"unknown motion '{args[0]}' (tilt, lean, turn or upright)"),
            }, Number(args[1], "degrees")),
            "app" when args.Length == 1 => new ScriptAction.App(args[0] switch
            {
                "pause" => true,
                "resume" => false,
                _ => throw new FormatException($"expected pause or resume, got '{args[0]}'"),
            }),
            "turn" when args.Length == 1 => new ScriptAction.Turn(args[0] switch
            {
                "landscape" => true,
                "portrait" => false,
                _ => throw new FormatException($"unknown orientation '{args[0]}' (portrait or landscape)"),
            }),
            "screenshot" when args.Length == 1 => new ScriptAction.Screenshot(ScreenshotName(args[0])),
            "quit" when args.Length == 0 => new ScriptAction.Quit(),
            "edit" => new ScriptAction.Edit(Editing.EditCommand.Parse(args)),
            _ => throw new FormatException($"unknown command or wrong number of values for '{words[2]}'"),
        };
        return new ScriptStep(at, lineNumber, action);
    }

    /// <summary>
    /// The words are passed in as a parameter because a lambda cannot capture a span.
    /// </summary>
    private delegate ScriptAction Builder(ReadOnlySpan<string> args);

    /// <summary>
    /// Checks the count before calling build, so a builder may index up to count - 1 unchecked;
    /// "tap 10" gives "expected 2 values, got 1".
    /// </summary>
    private static ScriptAction Expect(ReadOnlySpan<string> args, int count, Builder build) =>
        args.Length == count ? build(args) : throw new FormatException($"expected {count} values, got {args.Length}");

    /// <summary>
    /// Invariant culture reads "1.5" alike on every machine and refuses "1,5". The finite check
    /// refuses NaN and infinity, so callers can compare the result with 0 reliably.
    /// </summary>
    private static float Number(string word, string what) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"{what} '{word}' is not a number");

    private static float Positive(string word, string what)
    {
        var value = Number(word, what);
        return value > 0 ? value : throw new FormatException($"{what} must be above 0");
    }

    /// <summary>
    /// Unlike Positive, lets 0 through.
    /// </summary>
    private static float Duration(string word)
    {
        var value = Number(word, "duration");
        return value >= 0 ? value : throw new FormatException("duration must not be negative");
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+2" and "2.0" are refused, as is a number too large
    /// for an int; "0" parses but fails the range check.
    /// </summary>
    private static int PageNumber(string word) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var page) && page >= 1
            ? page
            : throw new FormatException($"page '{word}' is not a page number (1, 2, ...)");

    private static bool OnOff(string word) => word switch
    {
        "on" => true,
        "off" => false,
        _ => throw new FormatException($"expected on or off, got '{word}'"),
    };

    // A plain file name only: scripts must not write outside the screenshot folder.
    private static string ScreenshotName(string word)
    {
        // The platform's list of invalid characters varies, and on Unix it lacks the backslash,
        // hence the separate slash tests. "Shot.PNG" passes; ".png" and "a/b.png" do not.
        var valid = word.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            && word.Length > 4
            && word.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
            && !word.Contains('/') && !word.Contains('\\')
            && !word.StartsWith('.');
        return valid ? word : throw new FormatException($"screenshot name '{word}' must be a plain file name ending in .png");
    }
}
