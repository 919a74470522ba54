/*
 * Drives a ScriptRunner against a simulated phone, calling BeforeFrame ahead of the rig's frame,
 * and checks what parsed script lines do. A line runs in the first frame whose time reaches its
 * own. Its effect then shows on the phone, in the log, or in the runner's QuitRequested, Failure
 * and PendingScreenshots. The check for missing pages needs no phone, just the parsed steps and a
 * page count.
 */
using System.Numerics;
using Tamsi.Desktop.Scripting;
using Tamsi.Desktop.Tests.Simulator;

namespace Tamsi.Desktop.Tests.Scripting;

public sealed class ScriptRunnerTests
{
    [Fact]
    public void LinesRunInTheFrameThatReachesTheirTime()
    {
        using var rig = new PhoneRig();
        var runner = new ScriptRunner(ScriptParser.Parse(["at 0.3 aim page 4", "at 0.3 network off", "at 0.5 quit"]), rig.Phone);

        // The clock moves 0.1 s a frame, so i = 2 is the frame at 0.3 s and i = 4 the one at 0.5
        // s. State is noted before the frame runs, so a line has to act within BeforeFrame itself.
        var ranAt = new List<(double Time, bool NetworkOn, bool Quit)>();
        for (var i = 0; i < 6; i++)
        {
            var frameTime = rig.Host.Engine.Clock.GameTime + rig.Host.FrameDelta;
            runner.BeforeFrame(frameTime);
            ranAt.Add((frameTime, rig.Phone.NetworkOn, runner.QuitRequested));
            rig.Frame();
        }

        Assert.Equal([true, true, false, false, false, false], ranAt.Select(r => r.NetworkOn));
        Assert.Equal([false, false, false, false, true, true], ranAt.Select(r => r.Quit));
        Assert.Equal(rig.Ar.Desk.Pages[3].X, rig.Ar.Camera.Position.X, 4);
        Assert.True(runner.IsFinished);
        Assert.Contains(rig.Host.Log.Entries, e => e.Message == "Script line 1 at 0.3 s: aim page 4");
    }

    [Theory]
    [InlineData(10, null)]
    [InlineData(9, "test.txt, line 2: there is no page 10 on the desk (it holds 9)")]
    [InlineData(0, "test.txt, line 2: there is no page 10 on the desk (it holds 0)")]
    public void APageTheDeskDoesNotHoldIsFoundBeforeTheRun(int pageCount, string? expected)
    {
        var steps = ScriptParser.Parse(["at 1 tap 10 10", "at 2 aim page 10", "at 3 aim page 11"]);

        Assert.Equal(expected, ScriptRunner.FindMissingPage(steps.Take(2).ToList(), pageCount, "test.txt"));
    }

    /// <summary>The desk may change during a run (a publisher's folder): a page gone by then stops the run, and nothing after it runs.</summary>
    [Fact]
    public void AnAimThePhoneRefusesStopsTheRun()
    {
        using var rig = new PhoneRig();
        var runner = new ScriptRunner(ScriptParser.Parse(["at 0.1 aim page 42", "at 0.1 network off", "at 0.3 quit"]), rig.Phone);

        for (var i = 0; i < 5; i++)
        {
            runner.BeforeFrame(rig.Host.Engine.Clock.GameTime + rig.Host.FrameDelta);
            rig.Frame();
        }

        Assert.Equal("line 1: There is no page 42 on the desk", runner.Failure);
        Assert.True(rig.Phone.NetworkOn);
        Assert.False(runner.QuitRequested);
    }

    [Fact]
    public void ATapGivenFromTheTopLeftTouchesThatPointOfTheScreen()
    {
        using var rig = new PhoneRig();
        rig.Frame();
        var runner = new ScriptRunner(ScriptParser.Parse(["at 0 tap 100 40"]), rig.Phone);

        runner.BeforeFrame(rig.Host.Engine.Clock.GameTime + rig.Host.FrameDelta);
        rig.Frame();

        Assert.True(rig.Phone.Input.PointerDownThisFrame);
        // Script points count from the top, input points from the bottom: on a screen 960 high, 40
        // down is 960 - 1 - 40 = 919 up.
        Assert.Equal(new Vector2(100, 960 - 1 - 40), rig.Phone.Input.PointerPosition);
    }

    [Fact]
    public void ScreenshotsAreAskedForInTheirFrameOnlyAndHelpAndBackReachTheirTargets()
    {
        using var rig = new PhoneRig();
        var runner = new ScriptRunner(ScriptParser.Parse(["at 0.1 screenshot a.png", "at 0.1 screenshot b.png", "at 0.1 key help", "at 0.2 key back"]), rig.Phone);
        var helps = 0;
        runner.HelpPressed += () => helps++;

        // The requests must be read before the next BeforeFrame, after which the list is empty
        // again.
        runner.BeforeFrame(0.1);
        Assert.Equal(["a.png", "b.png"], runner.PendingScreenshots);
        rig.Frame();
        runner.BeforeFrame(0.2);
        rig.Frame();

        Assert.Empty(runner.PendingScreenshots);
        Assert.Equal(1, helps);
        Assert.True(rig.Phone.Input.BackPressedThisFrame);
    }

    [Fact]
    public void ATurnInForcedPortraitIsRefusedAndSaysSo()
    {
        using var rig = new PhoneRig();
        var runner = new ScriptRunner(ScriptParser.Parse(["at 0 turn landscape"]), rig.Phone);

        runner.BeforeFrame(0.1);
        rig.Frame();

        Assert.False(rig.Phone.Screen.IsLandscape);
        Assert.Contains(rig.Host.Log.Entries, e => e.Message.StartsWith("Simulator: Turn refused", StringComparison.Ordinal));
    }
}
