/*
 * Builds one scene in SetUp, a canvas of fading and spinning panels plus a debug console filled to
 * its line limit, and then times whole engine frames on it. Both benchmarks use this scene, so the
 * console figure also contains the cost of the plain frame. Time moves only by the step given to
 * RunFrame, since the time source stands still.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsi.App.Diagnostics;
using Tamsi.App.Shell;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;

namespace Tamsi.Benchmarks.Shell;

/// <summary>
/// One frame with many fades and spinners running (their steps should allocate nothing), and
/// one debug-console line written into a full console followed by the frame that removes the
/// oldest line.
/// </summary>
[MemoryDiagnoser]
public class ShellBenchmarks
{
    private Tamsi.Platform.Engine.Engine _engine = null!;
    private int _line;

    [Params(200)]
    public int Panels { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _engine = new Tamsi.Platform.Engine.Engine(new FixedTimeSource(), randomSeed: 1);
        var canvas = _engine.CreateObject("Canvas").AddComponent<Canvas>();
        var owner = _engine.CreateObject("Owner").AddComponent<Owner>();
        for (var i = 0; i < Panels; i++)
        {
            var panel = canvas.Rectangle.CreateChild("Panel " + i);
            var group = panel.SceneObject.AddComponent<FadeGroup>();
            // Even panels fade in and odd ones fade out, so both routines run in a measured frame:
            // with 200 panels, 100 of each.
            owner.StartRoutine(i % 2 == 0
                ? CanvasAnimations.ShowFadeGroupRoutine(group, 1e6f)
                : CanvasAnimations.HideFadeGroupRoutine(group, 1e6f));
            panel.SceneObject.AddComponent<Spinner>();
        }

        var console = canvas.Rectangle.CreateChild("Console");
        console.SceneObject.AddComponent<FadeGroup>();
        var lines = console.CreateChild("Lines");
        lines.SceneObject.AddComponent<VerticalListLayout>();
        var template = new ObjectTemplate("Line", engine =>
        {
            var line = engine.CreateObject("Line");
            line.AddComponent<UiRectangle>().SizeDelta = new Vector2(1000, 40);
            line.AddComponent<TextLabel>();
            return line;
        });
        console.SceneObject.AddComponent(new VeskarDebugger { LogTemplate = template, LogContainer = lines.SceneObject });
        // Filling the console here means that a measured line meets a full one from the first
        // call.
        for (var i = 0; i < VeskarDebugger.LogCount; i++)
            VeskarDebugger.Log("warm-up line " + i);

        // First-frame work of the new components and of the warm-up lines happens here, outside
        // the measured calls.
        _engine.RunFrame(1.0 / 60.0);
        _engine.RunFrame(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void CleanUp() => _engine.Dispose();

    [Benchmark]
    public void FrameWithFadesAndSpinners() => _engine.RunFrame(1.0 / 60.0);

    [Benchmark]
    public void ConsoleLineAndFrame()
    {
        // Two literals take turns, so no string formatting is measured and neighbouring lines
        // differ. The test still alternates if the counter overflows to negative values.
        VeskarDebugger.Log(_line++ % 2 == 0 ? "Tracking found" : "Tracking lost");
        _engine.RunFrame(1.0 / 60.0);
    }

    private sealed class Owner : Component
    {
    }

    private sealed class FixedTimeSource : ITimeSource
    {
        public TimeSpan RealElapsed => TimeSpan.Zero;

        public DateTime UtcNow => new(2026, 1, 1, 13, 5, 9, 42, DateTimeKind.Utc);

        public DateTime LocalNow => UtcNow;
    }
}
