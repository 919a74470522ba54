namespace Tamsi.Platform.Ui;

/// <summary>
/// An event with listeners, raised by a control (a button's click). Listeners run in the
/// order they were added; one that throws is logged and the others still run. A listener
/// removed while the event is raised is not called afterwards.
/// </summary>
public sealed class UiEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke() => _listeners.Raise(0, static (listener, _) => listener());
}
