/*
 * Checks that ScriptParser turns the lines of a demo script into timed steps and rejects malformed
 * ones. One test parses a script that uses the commands in their valid forms and compares the
 * resulting actions by value. The others expect a ScriptException whose message tells the script's
 * writer which line is wrong and why, or that the file could not be read.
 */
using Tamsi.Desktop.Scripting;

namespace Tamsi.Desktop.Tests.Scripting;

public sealed class ScriptParserTests
{
    [Fact]
    public void AScriptReadsIntoTimedStepsInTimeOrder()
    {
        // The tap at 3 s is written before the aim at 1.5 s, so the result has to be sorted by
        // time. The comment and the blank line yield no step, which leaves 17 actions from 19
        // lines.
        var steps = ScriptParser.Parse(
        [
            "# a demo",
            "at 3 tap 270 480",
            "at 1.5 aim page 2",
            "",
            "at 3.2 drag 400 500 100 500 0.3",
            "at 4 pinch 270 480 2.0 0.5",
            "at 5 key back",
            "at 6 network off",
            "at 6.5 turn landscape",
            "at 7 screenshot name.png",
            "at 7.5 camera 0.1 -0.2 0.4",
            "at 7.7 hold 10 20 1.2",
            "at 7.8 app pause",
            "at 7.9 app resume",
            "at 7.95 phone turn -15.5",
            "at 7.96 phone tilt 30",
            "at 7.97 phone lean 5",
            "at 7.98 phone upright",
            "at 8 quit",
        ]);

        // The actions are compared by value, in time order. Words become flags here: landscape is
        // Turn(true), network off is Network(false) and pause is App with Background true. Upright
        // takes no number in the script and carries 0 degrees.
        Assert.Equal(
            new ScriptAction[]
            {
                new ScriptAction.AimPage(2),
                new ScriptAction.Tap(270, 480),
                new ScriptAction.Drag(400, 500, 100, 500, 0.3f),
                new ScriptAction.Pinch(270, 480, 2, 0.5f),
                new ScriptAction.Key(ScriptKey.Back),
                new ScriptAction.Network(false),
                new ScriptAction.Turn(true),
                new ScriptAction.Screenshot("name.png"),
                new ScriptAction.PlaceCamera(0.1f, -0.2f, 0.4f),
                new ScriptAction.Hold(10, 20, 1.2f),
                new ScriptAction.App(Background: true),
                new ScriptAction.App(Background: false),
                new ScriptAction.Motion(ScriptMotion.Turn, -15.5f),
                new ScriptAction.Motion(ScriptMotion.Tilt, 30f),
                new ScriptAction.Motion(ScriptMotion.Lean, 5f),
                new ScriptAction.Motion(ScriptMotion.Upright, 0f),
                new ScriptAction.Quit(),
            },
            steps.Select(s => s.Action));
        Assert.Equal(new[] { 3, 2 }, steps.Take(2).Select(s => s.LineNumber));
        Assert.Equal(1.5, steps[0].At);
    }

    /// <summary>
    /// Each case breaks one rule: the form of the line, the time, the number of values, a known
    /// word, or the range of a value. NaN has its own case because .NET's float parsing accepts it
    /// as a number, so a plain parse would let it through. The screenshot cases keep output in its
    /// folder and in PNG form.
    /// </summary>
    [Theory]
    [InlineData("tap 1 2", "expected 'at SECONDS COMMAND")]
    [InlineData("at soon tap 1 2", "time 'soon' is not a number")]
    [InlineData("at -1 quit", "time must not be negative")]
    [InlineData("at 1 tap 1", "expected 2 values, got 1")]
    [InlineData("at 1 aim page 0", "page '0' is not a page number")]
    [InlineData("at 1 aim page two", "page 'two' is not a page number")]
    [InlineData("at 1 fly away", "unknown command or wrong number of values for 'fly'")]
    [InlineData("at 1 network maybe", "expected on or off")]
    [InlineData("at 1 turn sideways", "unknown orientation 'sideways'")]
    [InlineData("at 1 key home", "unknown key 'home'")]
    [InlineData("at 1 app sleep", "expected pause or resume")]
    [InlineData("at 1 phone spin 10", "unknown motion 'spin'")]
    [InlineData("at 1 phone turn left", "degrees 'left' is not a number")]
    [InlineData("at 1 screenshot ../escape.png", "must be a plain file name ending in .png")]
    [InlineData("at 1 screenshot shot.jpg", "must be a plain file name ending in .png")]
    [InlineData("at 1 pinch 1 2 0 1", "scale must be above 0")]
    [InlineData("at 1 drag 1 2 3 4 -1", "duration must not be negative")]
    [InlineData("at 1 tap NaN 2", "x 'NaN' is not a number")]
    public void ABadLineIsAnErrorNamingTheLine(string line, string reason)
    {
        var error = Assert.Throws<ScriptException>(() => ScriptParser.Parse(["at 0 aim page 1", line], "demo.txt"));

        Assert.StartsWith("demo.txt, line 2: ", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.Contains(line.Trim(), error.Message);
    }

    [Fact]
    public void AMissingFileIsAClearError()
    {
        // The failed read must surface as a ScriptException, the same type as a syntax error, so a
        // caller can handle both in one place.
        var error = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile(Path.Combine(Path.GetTempPath(), "no-such-tamsi-script.txt")));

        Assert.Contains("cannot read script", error.Message);
    }
}
