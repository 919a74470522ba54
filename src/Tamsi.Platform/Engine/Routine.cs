using System.Collections;

namespace Tamsi.Platform.Engine;

/// <summary>
/// A task that spans frames, started on a component with <see cref="Component.StartRoutine"/>.
/// Its first step runs inside the starting call; each yield decides when it resumes:
/// <list type="bullet">
/// <item><c>null</c> (or any other value): the routine step of the next frame;</item>
/// <item><see cref="WaitSeconds"/>: after that much game time;</item>
/// <item><see cref="EndOfFrame"/>: at the end of the current frame;</item>
/// <item>another <see cref="Routine"/> or an <see cref="IEnumerator"/> (started as a nested
/// routine): as soon as that routine has ended, in the same frame;</item>
/// <item>any <see cref="IWaitable"/> (web request, scene load): in the first routine step
/// where it is done.</item>
/// </list>
/// A routine stops without further steps when its owner's scene object is destroyed (or
/// marked for destroy); nothing else cancels it. An exception ends it and is logged.
/// </summary>
public sealed class Routine : IWaitable
{
    private List<Routine>? _waiters;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    /// <summary>The component the routine belongs to.</summary>
    public Component Owner { get; }

    /// <summary>Whether the routine has ended (ran out of steps, failed or was stopped).</summary>
    public bool IsDone { get; private set; }

    internal IEnumerator Steps { get; }

    internal WaitKind Kind { get; set; }

    /// <summary>Frame of the last step, for a next-frame wait.</summary>
    internal long StepFrame { get; set; }

    /// <summary>Game time at which a seconds wait is over.</summary>
    internal double ResumeAt { get; set; }

    internal IWaitable? WaitingFor { get; set; }

    internal void AddWaiter(Routine waiter) => (_waiters ??= new List<Routine>()).Add(waiter);

    /// <summary>Ends the routine and hands back the routines that waited for it.</summary>
    internal List<Routine>? Finish()
    {
        IsDone = true;
        Kind = WaitKind.None;
        WaitingFor = null;
        var waiters = _waiters;
        _waiters = null;
        return waiters;
    }

    internal enum WaitKind
    {
        None,
        NextFrame,
        Seconds,
        EndOfFrame,
        Routine,
        Waitable,
    }
}
