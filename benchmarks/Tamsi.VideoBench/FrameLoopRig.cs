using System.Diagnostics;
using Tamsi.Desktop.Hosting;
using Tamsi.Desktop.Video;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Video;

namespace Tamsi.VideoBench;

/// <summary>An engine on the machine's clock with the native video back end, stepped by the bench as fast as it likes.</summary>
internal sealed class FrameLoopRig : IDisposable
{
    private readonly VlcVideoPlayerFactory _factory;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    public FrameLoopRig(HttpClient client, VlcRuntime runtime)
    {
        Engine = new Engine(new MachineTimeSource());
        _factory = new VlcVideoPlayerFactory(runtime, client, streamingAssetsFolder: "");
    }

    public Engine Engine { get; }

    /// <summary>Milliseconds since the rig was made.</summary>
    public double Now => _clock.Elapsed.TotalMilliseconds;

    public VideoPlayer NewPlayer(string name) => _factory.AddPlayer(Engine.CreateObject(name));

    /// <summary>Runs one frame of the engine with the real time since the last one.</summary>
    public void Step()
    {
        var now = Now;
        Engine.RunFrame(Math.Max(0.0001, (now - _last) / 1000.0));
        _last = now;
    }

    /// <summary>Steps frames (every millisecond) until <paramref name="done"/> holds or <paramref name="limitMs"/> passes.</summary>
    public bool StepUntil(Func<bool> done, double limitMs)
    {
        var until = Now + limitMs;
        while (Now < until)
        {
            Step();
            if (done())
                return true;
            Thread.Sleep(1);
        }

        return false;
    }

    public void Dispose() => Engine.Dispose();
}
