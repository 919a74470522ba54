/*
 * Checks which engine and system log a piece of code sees, depending on the flow of execution it
 * runs in. Creating a host or an engine makes it current for that flow, work started from the flow
 * inherits it, and running a frame makes that frame's engine current again.
 */
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Engine;

/// <summary>The current engine and its system log belong to the flow that runs the engine, so hosts side by side keep apart.</summary>
public sealed class EngineScopeTests
{
    [Fact]
    public async Task AnEngineIsCurrentWhereItWasMadeAndInTheWorkThatFlowStarts()
    {
        using var host = TestHost.Create();

        var seenByWorker = await Task.Run(() => Platform.Engine.Engine.TryGetCurrent());

        Assert.Same(host.Engine, Platform.Engine.Engine.Current);
        Assert.Same(host.Engine, seenByWorker);
    }

    [Fact]
    public async Task HostsOnTwoFlowsEachSeeTheirOwnEngineAndLog()
    {
        using var mine = TestHost.Create();
        using var ready = new Barrier(2);

        // This flow starts out with the first host's engine as current, and creating its own host
        // must replace it here only.
        var elsewhere = Task.Run(() =>
        {
            using var other = TestHost.Create();
            // Both hosts exist at once: neither replaced the other's current engine.
            ready.SignalAndWait();
            // The second meeting holds this flow back until the other has logged, so both hosts
            // are alive while both messages are written.
            ready.SignalAndWait();
            SystemLog.Info("from the other host");
            return (other.Engine, Platform.Engine.Engine.Current, other.Log.Messages(LogLevel.Information));
        });
        ready.SignalAndWait();
        SystemLog.Info("from my host");
        ready.SignalAndWait();
        var (otherEngine, seenThere, otherLog) = await elsewhere;

        Assert.Same(mine.Engine, Platform.Engine.Engine.Current);
        Assert.Same(otherEngine, seenThere);
        Assert.Equal(["from my host"], mine.Log.Messages(LogLevel.Information));
        Assert.Equal(["from the other host"], otherLog);
    }

    [Fact]
    public void ADisposedEngineIsNoLongerCurrentAndAFrameMakesItsEngineCurrent()
    {
        using var host = TestHost.Create();
        var later = new Platform.Engine.Engine(new SteppedTimeSource());
        Assert.Same(later, Platform.Engine.Engine.Current);

        host.Step();
        Assert.Same(host.Engine, Platform.Engine.Engine.Current);

        host.Engine.Dispose();
        // The later engine still exists, but disposing the current one does not bring it back as
        // current.
        Assert.False(Platform.Engine.Engine.HasCurrent);
        later.Dispose();
    }
}
