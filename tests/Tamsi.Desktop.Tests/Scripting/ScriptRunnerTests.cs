/*
 * Runs short scripts against a simulated phone and checks that ScriptRunner carries out each line
 * in the right frame and on the right target. The order in a frame matters: BeforeFrame gets the
 * time the coming frame will reach and performs the lines due by then, and the rig's frame then
 * lets the engine see the result. Effects are read from the phone, the runner and the host's log.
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

        var ranAt = new List<(double Time, bool NetworkOn, bool Quit)>();
        for (var i = 0; i < 6; i++)
        {
            // The time of the coming frame, not the last one; with the old time each line would
            // run a frame late.
            var frameTime = rig.Host.Engine.Clock.GameTime + rig.Host.FrameDelta;
            runner.BeforeFrame(frameTime);
            // Noted before the engine steps, so the lists show what BeforeFrame itself did: the
            // third frame is the first to reach 0.3 s, and the fifth 0.5 s.
            ranAt.Add((frameTime, rig.Phone.NetworkOn, runner.QuitRequested));
            rig.Frame();
        }

        Assert.Equal([true, true, false, false, false, false], ranAt.Select(r => r.NetworkOn));
        Assert.Equal([false, false, false, false, true, true], ranAt.Select(r => r.Quit));
        // Script pages count from 1, so page 4 is index 3.
        Assert.Equal(rig.Ar.Desk.Pages[3].X, rig.Ar.Camera.Position.X, 4);
        Assert.True(runner.IsFinished);
        Assert.Contains(rig.Host.Log.Entries, e => e.Message == "Script line 1 at 0.3 s: aim page 4");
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
        // Scripts measure y from the top and the engine from the bottom, both from 0, so on a
        // 960-pixel screen row 40 becomes 959 - 40 = 919.
        Assert.Equal(new Vector2(100, 960 - 1 - 40), rig.Phone.Input.PointerPosition);
    }

    [Fact]
    public void ScreenshotsAreAskedForInTheirFrameOnlyAndHelpAndBackReachTheirTargets()
    {
        using var rig = new PhoneRig();
        var runner = new ScriptRunner(ScriptParser.Parse(["at 0.1 screenshot a.png", "at 0.1 screenshot b.png", "at 0.1 key help", "at 0.2 key back"]), rig.Phone);
        var helps = 0;
        runner.HelpPressed += () => helps++;

        runner.BeforeFrame(0.1);
        // Both lines are due in this frame and keep their script order; the list holds one frame's
        // requests only and is empty after the next.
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

        // A line for time 0 is already past at 0.1 s and still runs, so the refusal comes from the
        // phone and not from a skipped line.
        runner.BeforeFrame(0.1);
        rig.Frame();

        Assert.False(rig.Phone.Screen.IsLandscape);
        Assert.Contains(rig.Host.Log.Entries, e => e.Message.StartsWith("Simulator: Turn refused", StringComparison.Ordinal));
    }
}
