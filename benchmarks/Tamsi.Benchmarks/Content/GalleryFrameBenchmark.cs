using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Tamsi.Benchmarks.Content;

/// <summary>
/// One whole frame (events, updates, layout, draw list, GPU texture bookkeeping) of the
/// full-screen gallery holding the sample's 25 pages: while the pager glides from page to
/// page, and while two fingers pinch a page, against a frame of the open pager at rest.
/// Steady state: nothing should be allocated.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class GalleryFrameBenchmark
{
    private GalleryBenchScene _scene = null!;
    private int _page;
    private int _frame;

    [GlobalSetup(Targets = [nameof(RestingFrame), nameof(GlideFrame)])]
    public void SetUpGlide()
    {
        _scene = new GalleryBenchScene();
        _scene.OpenAndLoad(GalleryBenchScene.BigGallery());
    }

    [GlobalSetup(Target = nameof(PinchFrame))]
    public void SetUpPinch()
    {
        SetUpGlide();
        _scene.Input.QueueTouchDown(0, new Vector2(440f, 960f));
        _scene.Input.QueueTouchDown(1, new Vector2(640f, 960f));
        _scene.Step();
        _scene.Step();
    }

    [GlobalCleanup]
    public void CleanUp() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public int RestingFrame()
    {
        _scene.Step(1.0 / 60.0);
        return _page;
    }

    [Benchmark]
    public int GlideFrame()
    {
        if (!_scene.Snap.IsLerpingHorizontal)
        {
            _page = (_page + 1) % 25;
            _scene.Snap.GlideToPage(_page);
        }

        _scene.Step(1.0 / 60.0);
        return _page;
    }

    [Benchmark]
    public int PinchFrame()
    {
        // The fingers spread and close again every 40 frames, between 200 and 520 pixels apart.
        _frame++;
        var half = 100f + 160f * (0.5f - 0.5f * MathF.Cos(_frame * MathF.PI / 20f));
        _scene.Input.QueueTouchMove(0, new Vector2(540f - half, 960f));
        _scene.Input.QueueTouchMove(1, new Vector2(540f + half, 960f));
        _scene.Step(1.0 / 60.0);
        return _frame;
    }
}
