using Tamsi.Platform.Engine;
using Tamsi.Platform.Input;

namespace Tamsi.App.Shell;

/// <summary>
/// The back-action stack. Full-screen viewers push their close operation when they open
/// (<see cref="Add"/>) and pull it when they close (<see cref="Remove"/>). Each frame in which
/// the back key (Escape on the desktop) went down runs the most recently pushed action, taken
/// off the stack before it runs, or quits the app when the stack is empty. One press runs at
/// most one action.
/// <para>
/// A back action is an owner and one of its parameterless operations, given as a delegate to
/// a method (<c>BackButtonHandler.Add(CloseFullScreen)</c>): two delegates to the same method of
/// the same owner are equal, so a viewer that makes a fresh delegate when it opens and again
/// when it closes refers to the same entry both times.
/// </para>
/// One handler per scene, registered on creation; a second one is a configuration error and
/// stays inert.
/// </summary>
public sealed class BackButtonHandler : Component
{
    private readonly List<Action> _queue = new();
    private InputState? _input;

    /// <summary>The actions on the stack, bottom first.</summary>
    public IReadOnlyList<Action> Actions => _queue;

    /// <summary>The registered handler, or null when the scene has none.</summary>
    public static BackButtonHandler? Instance => SceneInstance.Current<BackButtonHandler>();

    /// <summary>Pushes <paramref name="action"/> unless an equal action is already on the stack (it then keeps its place).</summary>
    /// <exception cref="InvalidOperationException">The scene has no back-button handler.</exception>
    public static void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var handler = Instance ?? throw new InvalidOperationException("No BackButtonHandler in scene");
        if (!handler._queue.Contains(action))
            handler._queue.Add(action);
    }

    /// <summary>Removes the action equal to <paramref name="action"/>, if there is one; otherwise (or without a handler) does nothing.</summary>
    public static void Remove(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Instance?._queue.Remove(action);
    }

    protected override void OnCreation()
    {
        if (!SceneInstance.TryRegister(this))
            throw new InvalidOperationException("More than one BackButtonHandler in scene");
        _input = InputState.Of(Engine);
    }

    protected override void EveryFrame()
    {
        // Only the registered handler answers the key: a second one would quit on its empty stack.
        if (SceneInstance.Get<BackButtonHandler>(Engine) != this || _input is not { BackPressedThisFrame: true })
            return;

        if (_queue.Count == 0)
        {
            Engine.Quit();
            return;
        }

        var top = _queue[^1];
        _queue.RemoveAt(_queue.Count - 1);
        top();
    }

    protected override void WhenDestroyed() => SceneInstance.Unregister(this);
}
