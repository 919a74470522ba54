using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Ui;

/// <summary>
/// The listeners of a UI event, in the order they were added. One that throws is logged and
/// the others still run; one removed while the event is raised is not called afterwards.
/// </summary>
internal sealed class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener?> _listeners = new();
    private int _raising;

    public int Count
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

    public void Add(TListener listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void Remove(TListener listener)
    {
        var index = _listeners.IndexOf(listener);
        if (index < 0)
            return;
        if (_raising > 0)
            _listeners[index] = null;
        else
            _listeners.RemoveAt(index);
    }

    public void Clear()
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

    /// <summary>Calls every listener with <paramref name="state"/>; a static <paramref name="call"/> keeps it allocation-free.</summary>
    public void Raise<TState>(TState state, Action<TListener, TState> call)
    {
        _raising++;
        try
        {
            // Listeners added while raising wait for the next time.
            var count = _listeners.Count;
            for (var i = 0; i < count; i++)
            {
                if (_listeners[i] is not { } listener)
                    continue;
                try
                {
                    call(listener, state);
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
