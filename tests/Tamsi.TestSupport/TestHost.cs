using Tamsi.Platform.Engine;
using Tamsi.Platform.Net;

namespace Tamsi.TestSupport;

/// <summary>
/// A deterministic engine host for tests: fixed frame delta (1/60 s unless set), a manual
/// clock that moves with the frames, a captured system log (the engine's own: hosts of
/// tests running side by side keep apart) and a place to register platform fakes. One host
/// per test; dispose it at the end.
/// Frames are stepped by the platform's <see cref="FixedStepDriver"/>, as scripted runs of the
/// program are: work on other threads (loopback HTTP, decoders, workers) is awaited between
/// frames, so game time never runs ahead of it and an answer is delivered in the next frame,
/// however long it took in real time.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly FixedStepDriver _driver;
    private TestInput? _input;

    private TestHost(int randomSeed)
    {
        Time = new SteppedTimeSource();
        Engine = new Engine(Time, randomSeed);
        _driver = new FixedStepDriver(Engine, Time);
        Engine.Services.Set<ISystemLogSink>(Log);
        // Web requests of tests that bring no transport of their own stay on this machine.
        var http = new HttpSettings();
        Transport = new WebTransport(http, new LoopbackOnlyHandler(WebTransport.CreateHandler(http)));
        Engine.Services.Set(Transport);
    }

    public Engine Engine { get; }

    public SteppedTimeSource Time { get; }

    public CapturedLog Log { get; } = new();

    /// <summary>The host's own transport, registered until a test registers another: it reaches loopback only.</summary>
    public WebTransport Transport { get; }

    /// <summary>Touches and the back key, as a reader gives them (made on first use).</summary>
    public TestInput Input => _input ??= new TestInput(this);

    public PlatformServices Services => Engine.Services;

    /// <summary>Seconds each frame covers.</summary>
    public double FrameDelta
    {
        get => _driver.FrameDelta;
        set => _driver.FrameDelta = value;
    }

    /// <summary>
    /// Whether to wait for external operations (HTTP in flight, workers) before each frame. Turn
    /// off to let frames run while a request is outstanding.
    /// </summary>
    public bool AwaitExternalWork
    {
        get => _driver.AwaitWorkInFlight;
        set => _driver.AwaitWorkInFlight = value;
    }

    /// <summary>Longest real time to wait for external work before a frame.</summary>
    public TimeSpan ExternalWorkTimeout
    {
        get => _driver.WorkTimeout;
        set => _driver.WorkTimeout = value;
    }

    public static TestHost Create(int randomSeed = 1234) => new(randomSeed);

    public SceneObject CreateObject(string name, SceneObject? parent = null) => Engine.CreateObject(name, parent);

    /// <summary>Runs one frame.</summary>
    public void Step() => _driver.Step();

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of game time, calling <paramref name="eachFrame"/> after each.</summary>
    public void StepFor(double seconds, Action? eachFrame = null)
    {
        var frames = (int)Math.Round(seconds / FrameDelta);
        for (var i = 0; i < frames; i++)
        {
            Step();
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds and returns how many ran; fails the
    /// test instead of hanging when it still does not hold after <paramref name="maxFrames"/>.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? because = null)
    {
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
                return frames;
            if (frames < maxFrames)
                Step();
        }

        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames{(because is null ? "" : ": " + because)}");
    }

    /// <summary>Runs frames until no external operation is pending and nothing is queued for the UI thread.</summary>
    public void StepUntilSettled(int maxFrames = 600) =>
        StepUntil(() => Engine.MainThread.PendingOperations == 0 && !Engine.MainThread.HasQueuedActions, maxFrames, "external work settled");

    public void Dispose()
    {
        Engine.Dispose();
        Transport.Dispose();
    }
}
