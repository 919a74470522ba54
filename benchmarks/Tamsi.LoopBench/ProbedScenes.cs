using Tamsi.Desktop.Hosting;
using Tamsi.Platform.Engine;

namespace Tamsi.LoopBench;

/// <summary>The app's own scenes, with the bench's probe added to the engine's frame loop.</summary>
internal sealed class ProbedScenes(BenchOptions options, BenchState state) : IAppScenes
{
    private readonly TamsiAppScenes _app = new();

    public string FirstScene => _app.FirstScene;

    public void Register(Engine engine, DesktopOptions desktop)
    {
        IFrameEventSource probe = options.TourSeconds is { } tour ? new TourProbe(engine, tour)
            : options.Entry ? new EntryProbe(engine, state)
            : new LoopProbe(engine, options, state);
        engine.AddEventSource(probe);
        _app.Register(engine, desktop);
    }
}
