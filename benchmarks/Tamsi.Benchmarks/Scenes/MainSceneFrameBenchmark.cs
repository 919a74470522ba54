using BenchmarkDotNet.Attributes;
using Tamsi.App.Content;

namespace Tamsi.Benchmarks.Scenes;

/// <summary>
/// One frame of the real Main scene in steady state: the scanning view with no page, and the
/// sample's richest page (a link, a popup video, a gallery and a 360 image) tracked. With
/// <see cref="LayOutEveryCanvas"/> the layout pass lays every canvas out each frame, as it did
/// before it tracked changes; the two rows of one run give the ratio. Nothing should be allocated.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn, MaxColumn]
public class MainSceneFrameBenchmark
{
    private RunningApp _app = null!;

    [Params(false, true)]
    public bool PageTracked { get; set; }

    [Params(false, true)]
    public bool LayOutEveryCanvas { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _app = RunningApp.StartAsync().GetAwaiter().GetResult();
        Tamsi.Platform.Ui.UiSystem.Of(_app.Engine).LaysOutEveryCanvas = LayOutEveryCanvas;
        if (PageTracked)
        {
            _app.Ar.AimAtPage(_app.Page(4));
            _app.StepFor(4);
            if (_app.Engine.FindInScene<ARContentBehaviour>().Count == 0)
                throw new InvalidOperationException("the page's items never arrived");
        }

        _app.StepFor(1);
    }

    [GlobalCleanup]
    public void CleanUp() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark]
    public void Frame() => _app.Step();
}
