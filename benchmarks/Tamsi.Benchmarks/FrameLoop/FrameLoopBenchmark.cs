/*
 * Measures one engine frame over a scene of parent and child pairs, where each child holds a
 * component with two per-frame callbacks and a routine that stays waiting. SetUp builds the scene
 * and runs one frame before measuring, so first-frame work is left out of the result.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Tamsi.Platform.Engine;

namespace Tamsi.Benchmarks.FrameLoop;

/// <summary>
/// Cost of one frame of a scene with many components and routines in steady state. The
/// frame loop itself should allocate nothing: compare Allocated with the component count.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private Tamsi.Platform.Engine.Engine _engine = null!;

    [Params(100, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _engine = new Tamsi.Platform.Engine.Engine(new FixedTimeSource(), randomSeed: 1);
        for (var i = 0; i < Components; i++)
        {
            var parent = _engine.CreateObject("parent " + i);
            var ticker = parent.CreateChild("child").AddComponent<Ticker>();
            ticker.StartRoutine(Waiting());
        }

        _engine.RunFrame(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void CleanUp() => _engine.Dispose();

    [Benchmark]
    public void RunFrame() => _engine.RunFrame(1.0 / 60.0);

    private static IEnumerator Waiting()
    {
        // One wait object is yielded again and again, so the routine allocates nothing itself. At
        // 1/60 second per frame, 1e9 seconds is 60 billion frames, so it does not resume during a
        // run.
        var wait = new WaitSeconds(1e9);
        while (true)
            yield return wait;
    }

    private sealed class Ticker : Component
    {
        public int Frames { get; private set; }

        /// <summary>
        /// AfterFrameUpdates takes back what this adds, so both callbacks do real work yet the
        /// count is 0 after every full frame.
        /// </summary>
        protected override void EveryFrame() => Frames++;

        protected override void AfterFrameUpdates() => Frames--;
    }

    private sealed class FixedTimeSource : ITimeSource
    {
        public TimeSpan RealElapsed => TimeSpan.Zero;

        public DateTime UtcNow => new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public DateTime LocalNow => UtcNow;
    }
}
