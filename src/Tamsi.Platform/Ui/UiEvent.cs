using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// An event with listeners, raised by a control (a button's click). Listeners run in the
/// order they were added; one that throws is logged and the others still run. A listener
/// removed while the event is raised is not called afterwards.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action?> _listeners = new();
    private int _raising;

    public int ListenerCount
    {
        get
        {
            var count = 0;
            foreach (var listener in _listeners)
            {
                if (listener is not null)
                    count++;
            }

            return count;
        }
    }

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener)
    {
        var index = _listeners.IndexOf(listener);
        if (index < 0)
            return;
        if (_raising > 0)
            _listeners[index] = null;
        else
            _listeners.RemoveAt(index);
    }

    public void RemoveAllListeners()
    {
        if (_raising > 0)
        {
            for (var i = 0; i < _listeners.Count; i++)
                _listeners[i] = null;
        }
        else
        {
            _listeners.Clear();
        }
    }

    public void Invoke()
    {
        _raising++;
        try
        {
            var count = _listeners.Count;
            for (var i = 0; i < count; i++)
            {
                try
                {
                    _listeners[i]?.Invoke();
                }
                catch (Exception e)
                {
                    SystemLog.Exception(e);
                }
            }
        }
        finally
        {
            if (--_raising == 0)
                _listeners.RemoveAll(static l => l is null);
        }
    }
}
