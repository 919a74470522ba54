using System.Collections;

namespace Tamsi.Platform.Engine;

/// <summary>
/// Runs the routines of one engine: starts them, resumes them in the routine step (frame
/// step 5) and the end-of-frame step (step 9), and drops them when their owner goes.
/// </summary>
internal sealed class RoutineScheduler
{
    // Half a microsecond: frame deltas summed in floating point must not make a
    // one-second wait at 60 fps miss its sixtieth frame.
    private const double TimeTolerance = 5e-7;

    private readonly Clock _clock;
    private readonly List<Routine> _running = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameSwap = new();

    public RoutineScheduler(Clock clock)
    {
        _clock = clock;
    }

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (owner.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"cannot start a routine on destroyed object '{owner.SceneObject.Name}'");

        var routine = new Routine(owner, steps);
        _running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Frame step 5: resumes every routine whose wait is over.</summary>
    public void ResumeWaiting()
    {
        // Routines started during this pass already ran their first step; they are
        // looked at from the next frame on.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (routine.IsDone)
                continue;
            if (IsOwnerGone(routine))
            {
                Stop(routine);
                continue;
            }

            if (IsWaitOver(routine))
                Advance(routine);
        }

        _running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Frame step 9: resumes the routines that waited for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        (_endOfFrame, _endOfFrameSwap) = (_endOfFrameSwap, _endOfFrame);
        foreach (var routine in _endOfFrameSwap)
        {
            if (routine.IsDone || routine.Kind != Routine.WaitKind.EndOfFrame)
                continue;
            if (IsOwnerGone(routine))
                Stop(routine);
            else
                Advance(routine);
        }

        _endOfFrameSwap.Clear();
    }

    /// <summary>Stops the routines of components whose objects were destroyed this frame.</summary>
    public void DropDestroyedOwners()
    {
        // By index: stopping resumes waiters, which may start routines.
        for (var i = 0; i < _running.Count; i++)
        {
            var routine = _running[i];
            if (!routine.IsDone && routine.Owner.SceneObject.IsDestroyed)
                Stop(routine);
        }

        _running.RemoveAll(static r => r.IsDone);
    }

    private static bool IsOwnerGone(Routine routine) => routine.Owner.SceneObject.IsGoingAway;

    private bool IsWaitOver(Routine routine) => routine.Kind switch
    {
        Routine.WaitKind.NextFrame => routine.StepFrame < _clock.FrameCount,
        Routine.WaitKind.Seconds => _clock.GameTime + TimeTolerance >= routine.ResumeAt,
        Routine.WaitKind.Waitable => routine.WaitingFor!.IsDone,
        _ => false,
    };

    private void Stop(Routine routine) => ResumeWaiters(routine.Finish());

    private void ResumeWaiters(List<Routine>? waiters)
    {
        if (waiters is null)
            return;
        foreach (var waiter in waiters)
        {
            if (waiter.IsDone)
                continue;
            if (IsOwnerGone(waiter))
                Stop(waiter);
            else
                Advance(waiter);
        }
    }

    /// <summary>Runs steps until the routine yields a wait that is not yet over, or ends.</summary>
    private void Advance(Routine routine)
    {
        while (true)
        {
            bool hasMore;
            try
            {
                hasMore = routine.Steps.MoveNext();
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
                hasMore = false;
            }

            if (!hasMore)
            {
                ResumeWaiters(routine.Finish());
                return;
            }

            if (!Suspend(routine, routine.Steps.Current))
                return;
        }
    }

    /// <summary>Records what the routine waits for; false when it must keep running now.</summary>
    private bool Suspend(Routine routine, object? yielded)
    {
        routine.WaitingFor = null;
        switch (yielded)
        {
            case WaitSeconds wait:
                routine.Kind = Routine.WaitKind.Seconds;
                routine.ResumeAt = _clock.GameTime + wait.Seconds;
                return false;
            case EndOfFrame:
                routine.Kind = Routine.WaitKind.EndOfFrame;
                _endOfFrame.Add(routine);
                return false;
            case Routine inner:
                return WaitForRoutine(routine, inner);
            case IEnumerator nested:
                return WaitForRoutine(routine, Start(routine.Owner, nested));
            case IWaitable waitable:
                routine.Kind = Routine.WaitKind.Waitable;
                routine.WaitingFor = waitable;
                return false;
            default:
                routine.Kind = Routine.WaitKind.NextFrame;
                routine.StepFrame = _clock.FrameCount;
                return false;
        }
    }

    private static bool WaitForRoutine(Routine routine, Routine inner)
    {
        if (inner.IsDone)
            return true;
        routine.Kind = Routine.WaitKind.Routine;
        routine.WaitingFor = inner;
        inner.AddWaiter(routine);
        return false;
    }
}
