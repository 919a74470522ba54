/*
 * Checks how UiEvent treats listeners that throw, or that add and remove listeners during a raise;
 * each test records the calls and compares them after Invoke.
 */
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Ui;

public sealed class UiEventTests
{
    [Fact]
    public void ListenersRunInOrderAndAFailingOneDoesNotStopTheOthers()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var clicked = new UiEvent();
        clicked.AddListener(() => calls.Add("first"));
        clicked.AddListener(() => throw new InvalidOperationException("crtl"));
        clicked.AddListener(() => calls.Add("third"));

        clicked.Invoke();

        Assert.Equal(["first", "third"], calls);
        // The exception does not reach the caller of Invoke; it ends up in the host's log.
        Assert.True(host.Log.Contains(LogLevel.Exception, "crtl"));
    }

    [Fact]
    public void ChangesWhileRaisingTakeEffectForTheRestOfThatRaiseAndTheNext()
    {
        var values = new List<string>();
        var changed = new UiEvent<float>();
        Action<float> late = v => values.Add($"late {v}");
        Action<float> removed = v => values.Add($"removed {v}");
        changed.AddListener(v =>
        {
            values.Add($"first {v}");
            changed.RemoveListener(removed);
            changed.AddListener(late);
        });
        changed.AddListener(removed);

        changed.Invoke(0.25f);
        // In the first raise, removed is dropped before its turn and late has to wait. This raise
        // calls late once and adds it a second time, so the count ends at three: the first
        // listener and late twice.
        changed.Invoke(0.5f);

        Assert.Equal(["first 0.25", "first 0.5", "late 0.5"], values);
        Assert.Equal(3, changed.ListenerCount);
    }

    [Fact]
    public void RemovingEveryListenerWhileRaisingStopsTheRest()
    {
        var calls = 0;
        var clicked = new UiEvent();
        clicked.AddListener(() => clicked.RemoveAllListeners());
        clicked.AddListener(() => calls++);

        clicked.Invoke();
        clicked.Invoke();

        Assert.Equal(0, calls);
        Assert.Equal(0, clicked.ListenerCount);
    }
}
