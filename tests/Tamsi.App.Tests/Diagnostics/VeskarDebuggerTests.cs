/*
 * Covers the debug console, whose logging is static: VeskarDebugger.Log stamps a line, raises
 * LineLogged and shows the line in the scene's console if there is one. Each test has a fresh
 * ConsoleScene and a sink list subscribed to that event, so it can compare what the console shows
 * with what listeners receive. Time stamps come from the host's simulated clock, which a test can
 * set.
 */
using Tamsi.App.Diagnostics;
using Tamsi.App.Tests.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Xunit;

namespace Tamsi.App.Tests.Diagnostics;

public sealed class VeskarDebuggerTests : IDisposable
{
    private readonly ConsoleScene _scene = new();
    private readonly List<string> _sink = new();

    public VeskarDebuggerTests()
    {
        VeskarDebugger.LineLogged += _sink.Add;
        _scene.Shell.Host.Step();
    }

    public void Dispose()
    {
        // The event is static and outlives the test, so a handler left behind would go on
        // collecting lines from later tests.
        VeskarDebugger.LineLogged -= _sink.Add;
        _scene.Dispose();
    }

    [Fact]
    public void TheConsoleKeepsTheTenLatestLinesOldestFirstAndPlacesThemAtOnce()
    {
        for (var i = 1; i <= 11; i++)
            VeskarDebugger.Log($"line {i}");

        var texts = _scene.LineTexts;
        Assert.Equal(VeskarDebugger.LogCount, texts.Count);
        // Cuts off the time stamp: its own colons have no space after them, so the first colon
        // followed by a space ends it.
        Assert.Equal(Enumerable.Range(2, 10).Select(i => $"line {i}"), texts.Select(t => t[(t.IndexOf(": ", StringComparison.Ordinal) + 2)..]));

        // Laid out in the same frame: each line below the one before.
        var tops = _scene.Lines.Children.Select(c => c.FindComponent<UiRectangle>()!.AnchoredPosition.Y).ToArray();
        Assert.All(tops.Zip(tops.Skip(1)), pair => Assert.True(pair.Second < pair.First));

        _scene.Shell.Host.Step();
        Assert.Equal(10, _scene.Lines.Children.Count);
        // A dropped line must be destroyed and not just detached, or it would live on as a root
        // object.
        Assert.DoesNotContain(_scene.Shell.Engine.RootObjects, o => o.Name == "Log line" && !o.IsDestroyed);
    }

    [Fact]
    public void ASecondConsoleIsAConfigurationErrorAndLinesStillReachTheFirst()
    {
        var second = _scene.Shell.Panel("Second console");
        // Adding the second console is what raises the error, which arrives in the log as an
        // exception and does not stop the test.
        second.SceneObject.AddComponent(new VeskarDebugger { LogContainer = ShellScene.Stretched(second.SceneObject.FindComponent<UiRectangle>()!, "Lines").SceneObject });

        VeskarDebugger.Log("Tracking found");

        Assert.Contains(_scene.Shell.Log.Entries, e => e.Exception?.Message == "More than one VeskarDebugger in scene");
        Assert.EndsWith(": Tracking found", Assert.Single(_scene.LineTexts));
    }

    /// <summary>
    /// Hours run from 12 through 11 with no AM or PM mark: 14 becomes 02, 0 becomes 12 and 23
    /// becomes 11.
    /// </summary>
    [Theory]
    [InlineData(14, 5, 9, 42, "02:05:09:042")]
    [InlineData(0, 0, 0, 0, "12:00:00:000")]
    [InlineData(12, 30, 0, 500, "12:30:00:500")]
    [InlineData(23, 59, 59, 999, "11:59:59:999")]
    [InlineData(9, 7, 3, 5, "09:07:03:005")]
    public void EachLineIsStampedWithTheLocalTimeOfDayOnTheTwelveHourClock(int hour, int minute, int second, int millisecond, string stamp)
    {
        var time = _scene.Shell.Host.Time;
        var local = new DateTime(2026, 5, 20, hour, minute, second, millisecond);
        // The clock is set in UTC, so the offset is taken off first; the local time then equals
        // the row's values whatever the offset is.
        time.SetUtcNow(local - time.LocalOffset);

        VeskarDebugger.Log("Tracking found");

        Assert.Equal($"{stamp}: Tracking found", Assert.Single(_scene.LineTexts));
        Assert.Equal($"{stamp}: Tracking found", Assert.Single(_sink));
    }

    [Fact]
    public void TheConsoleHidesBeforeItsFirstFrameAndKeepsLinesUntilRevealed()
    {
        Assert.Equal((0f, false, false), (_scene.ConsoleFadeGroup.Alpha, _scene.ConsoleFadeGroup.Interactable, _scene.ConsoleFadeGroup.BlocksInput));
        VeskarDebugger.Log("hidden line");

        VeskarDebugger.SetVisible();

        Assert.True(_scene.IsRevealed);
        Assert.Single(_scene.LineTexts);
    }

    [Fact]
    public void EveryLineReachesTheSinkRevealedOrNotAndWithoutAConsole()
    {
        VeskarDebugger.Log("before reveal");
        VeskarDebugger.SetVisible();
        VeskarDebugger.Log("after reveal");
        // With the console gone, Log must neither fail nor keep using the destroyed object; the
        // line still goes to the sink.
        _scene.Console.SceneObject.Destroy();
        _scene.Shell.Host.Step();

        VeskarDebugger.Log("no console");

        // The stamp takes 12 characters and the colon and space two more, so the text starts at
        // index 14.
        Assert.Equal(["before reveal", "after reveal", "no console"], _sink.Select(line => line[14..]));
        Assert.DoesNotContain(_scene.Shell.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void AConsoleWithoutALineContainerIgnoresLines()
    {
        // Without a container there is nowhere to show the line, so the console skips it, but
        // listeners still get it.
        _scene.Console.LogContainer = null;

        VeskarDebugger.Log("nowhere to go");

        Assert.Empty(_scene.LineTexts);
        Assert.Single(_sink);
    }

    [Fact]
    public void AFailingSinkListenerNeitherStopsTheConsoleNorReachesTheCaller()
    {
        Action<string> failing = _ => throw new InvalidOperationException("log file gone");
        VeskarDebugger.LineLogged += failing;
        try
        {
            VeskarDebugger.Log("still shown");
        }
        finally
        {
            // Removed even if Log throws, because the static event would carry the failing handler
            // into other tests.
            VeskarDebugger.LineLogged -= failing;
        }

        Assert.Single(_scene.LineTexts);
        // The listener's exception is not swallowed silently: it ends up in the log with its
        // message.
        Assert.Contains(_scene.Shell.Log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("log file gone", StringComparison.Ordinal));
    }
}
