using System.Collections;

namespace Tamsi.Platform.Engine;

/// <summary>
/// Behaviour attached to one scene object. The engine calls the lifecycle hooks on the UI
/// thread at fixed moments (see <see cref="Engine.RunFrame"/> for the frame order):
/// <list type="bullet">
/// <item><see cref="OnCreation"/>: once, when the object is first active in the hierarchy
/// (for a clone: inside the clone call, after the template set its fields);</item>
/// <item><see cref="WhenEnabled"/> / <see cref="WhenDisabled"/>: each time the component
/// becomes live (enabled on an object active in the hierarchy) or stops being live;</item>
/// <item><see cref="BeforeFirstFrame"/>: once, in step 3 of the first frame that starts
/// while the component is live;</item>
/// <item><see cref="EveryFrame"/> (step 4) and <see cref="AfterFrameUpdates"/> (step 6):
/// every frame while live, from the frame of <see cref="BeforeFirstFrame"/> on;</item>
/// <item><see cref="WhenPauseChanged"/>: when the app is paused or resumed, while live;</item>
/// <item><see cref="WhenRectangleSizeChanged"/>: raised by the UI toolkit in the layout pass;</item>
/// <item><see cref="WhenDestroyed"/>: once, when the object is destroyed (step 10), after
/// <see cref="WhenDisabled"/>; nothing is called after it.</item>
/// </list>
/// An exception from a hook is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    public string Name => SceneObject.Name;

    /// <summary>Whether the component takes part in frames; disabling calls <see cref="WhenDisabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (SceneObject is not null)
                Engine.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject.ActiveInHierarchy;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>WhenEnabled was called and WhenDisabled not since.</summary>
    internal bool IsLive { get; set; }

    internal bool IsRemoved { get; set; }

    internal bool IsPendingStart { get; set; }

    /// <summary>Starts a routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    public T? FindComponent<T>() where T : class => SceneObject.FindComponent<T>();

    public T? FindComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.FindComponentInChildren<T>(includeInactive);

    public T? FindComponentInParents<T>(bool includeInactive = false) where T : class =>
        SceneObject.FindComponentInParents<T>(includeInactive);

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>Once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void OnCreation()
    {
    }

    /// <summary>Once, at the start of the first frame in which the component is live.</summary>
    protected internal virtual void BeforeFirstFrame()
    {
    }

    /// <summary>Every frame while live (frame step 4).</summary>
    protected internal virtual void EveryFrame()
    {
    }

    /// <summary>Every frame while live, after all every-frame calls and routines (frame step 6).</summary>
    protected internal virtual void AfterFrameUpdates()
    {
    }

    protected internal virtual void WhenEnabled()
    {
    }

    protected internal virtual void WhenDisabled()
    {
    }

    protected internal virtual void WhenDestroyed()
    {
    }

    /// <summary>The app went to the background (<paramref name="paused"/> true) or came back.</summary>
    protected internal virtual void WhenPauseChanged(bool paused)
    {
    }

    /// <summary>The component's UI rectangle changed size in the layout pass.</summary>
    protected internal virtual void WhenRectangleSizeChanged()
    {
    }
}
