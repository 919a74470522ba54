using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Net;

/// <summary>A sent <see cref="WebRequest"/> as something to wait for: yield it from a routine, or listen to <see cref="Completed"/>.</summary>
public sealed class WebRequestOperation : IWaitable
{
    private Action<WebRequestOperation>? _completed;

    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    /// <summary>Raised once on the UI thread when the request is done; a listener added after that is called at once.</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (value is null)
                return;
            if (IsDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    internal void RaiseCompleted()
    {
        var listeners = _completed;
        _completed = null;
        listeners?.Invoke(this);
    }
}
