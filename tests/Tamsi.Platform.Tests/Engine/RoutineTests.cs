/*
 * Checks how routines started on a component advance as a test host steps frames. Each test makes
 * its own host, starts local iterators through StartRoutine, steps some frames and then looks at
 * what the iterators left in captured locals such as a journal or a flag. Those locals are the
 * channel between iterator and test, and because a routine's first step runs inside StartRoutine,
 * whatever an iterator uses before its first yield must be ready before that call.
 */
using System.Collections;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Engine;

public sealed class RoutineTests
{
    private sealed class Owner : Component
    {
    }

    private static Owner MakeOwner(TestHost host, string name = "owner") => host.CreateObject(name).AddComponent<Owner>();

    [Fact]
    public void TheFirstStepRunsInsideTheStartingCall()
    {
        using var host = TestHost.Create();
        var steps = new List<string>();

        var routine = MakeOwner(host).StartRoutine(Run());

        Assert.Equal(new[] { "first" }, steps);
        Assert.False(routine.IsDone);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, steps);
        Assert.True(routine.IsDone);

        IEnumerator Run()
        {
            steps.Add("first");
            yield return null;
            steps.Add("second");
        }
    }

    /// <summary>
    /// A wait ends on the first frame at which the elapsed time has reached it: 0.5 s at 60 frames
    /// per second gives frame 30. A wait of 0.01 s is shorter than a frame and a wait of zero still
    /// gives up one frame, so both expect 1. One third of a second must give exactly 20, even
    /// though neither it nor the frame length is exact in binary.
    /// </summary>
    [Theory]
    [InlineData(1.0, 60, 60)]
    [InlineData(0.5, 60, 30)]
    [InlineData(1.0, 30, 30)]
    [InlineData(0.01, 60, 1)]
    [InlineData(0.0, 60, 1)]
    [InlineData(1.0 / 3.0, 60, 20)]
    public void ASecondsWaitResumesOnTheFrameItsTimeIsReached(double seconds, int framesPerSecond, int expectedFrame)
    {
        using var host = TestHost.Create();
        host.FrameDelta = 1.0 / framesPerSecond;
        // Moves the clock off its starting value, so that a wait measured from the engine's start
        // instead of its own would resume too early.
        host.StepFrames(7);
        long? resumedAfter = null;
        var startFrame = host.Engine.Clock.FrameCount;

        MakeOwner(host).StartRoutine(Wait());
        // The longest case needs 60 frames, so the bound of 200 leaves room for all of them.
        host.StepUntil(() => resumedAfter is not null, maxFrames: 200);

        Assert.Equal(expectedFrame, resumedAfter);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(seconds);
            resumedAfter = host.Engine.Clock.FrameCount - startFrame;
        }
    }

    [Fact]
    public void ANestedRoutineIsWaitedForAndTheOuterGoesOnInTheSameFrame()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var owner = MakeOwner(host);

        var outer = owner.StartRoutine(Outer());
        host.Step();
        Assert.Equal(new[] { "outer start", "inner start", "inner 1" }, journal);
        // This step ends the inner routine, and the outer one must continue within it. A scheduler
        // that released the waiter a frame later would leave the last entry missing.
        host.Step();

        Assert.Equal(new[] { "outer start", "inner start", "inner 1", "inner 2", "outer after inner" }, journal);
        Assert.True(outer.IsDone);

        IEnumerator Outer()
        {
            journal.Add("outer start");
            yield return owner.StartRoutine(Inner());
            journal.Add("outer after inner");
        }

        IEnumerator Inner()
        {
            journal.Add("inner start");
            yield return null;
            journal.Add("inner 1");
            yield return null;
            journal.Add("inner 2");
        }
    }

    [Fact]
    public void AYieldedEnumeratorRunsAsANestedRoutine()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();

        MakeOwner(host).StartRoutine(Outer());
        // Three frames leave some slack, since the journal pins only the order of the two entries
        // and not the frame they appear in.
        host.StepFrames(3);

        Assert.Equal(new[] { "inner", "outer" }, journal);

        IEnumerator Outer()
        {
            // The bare enumerator is yielded here, without a StartRoutine call, and must still be
            // run to its end before the outer routine goes on.
            yield return Inner();
            journal.Add("outer");
        }

        IEnumerator Inner()
        {
            yield return new WaitSeconds(1.0 / 60.0);
            journal.Add("inner");
        }
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsRoutinesMidWait()
    {
        using var host = TestHost.Create();
        var finished = false;
        var owner = MakeOwner(host);
        var routine = owner.StartRoutine(Wait());
        // Stops halfway through the one-second wait. The two seconds stepped after the destruction
        // pass the moment at which the routine would have resumed.
        host.StepFor(0.5);

        owner.SceneObject.Destroy();
        host.StepFor(2);

        Assert.False(finished);
        // A stopped routine also counts as done, so IsDone tells that it will not run again, not
        // that it reached its end.
        Assert.True(routine.IsDone);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(1);
            finished = true;
        }
    }

    [Fact]
    public void DeactivatingTheOwnerDoesNotStopItsRoutines()
    {
        using var host = TestHost.Create();
        var finished = false;
        var owner = MakeOwner(host);
        owner.StartRoutine(Wait());

        // Deactivation comes after the start, so the test covers a routine that is already
        // waiting.
        owner.SceneObject.SetActive(false);
        host.StepFor(1.1);

        Assert.True(finished);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(1);
            finished = true;
        }
    }

    [Fact]
    public void TwoRoutinesOnOneObjectInterleaveFrameByFrame()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var owner = MakeOwner(host);

        owner.StartRoutine(Count("a"));
        owner.StartRoutine(Count("b"));
        // Both start calls have already written a0 and b0, so two frames add only the entries
        // numbered 1 and 2. Within a frame the routines run in the order they were started.
        host.StepFrames(2);

        Assert.Equal(new[] { "a0", "b0", "a1", "b1", "a2", "b2" }, journal);

        IEnumerator Count(string name)
        {
            for (var i = 0; ; i++)
            {
                journal.Add(name + i);
                yield return null;
            }
        }
    }

    [Fact]
    public void AWaitableResumesTheRoutineInTheFrameItIsDone()
    {
        using var host = TestHost.Create();
        var operation = new FakeOperation();
        // Zero means not resumed yet; by the time the operation is done, five frames have passed
        // and a real frame number differs from it.
        long resumedFrame = 0;
        MakeOwner(host).StartRoutine(Wait());
        host.StepFrames(5);
        Assert.Equal(0, resumedFrame);

        operation.IsDone = true;
        host.Step();

        Assert.Equal(host.Engine.Clock.FrameCount, resumedFrame);

        IEnumerator Wait()
        {
            yield return operation;
            resumedFrame = host.Engine.Clock.FrameCount;
        }
    }

    [Fact]
    public void AFailingStepEndsTheRoutineAndReleasesItsWaiter()
    {
        using var host = TestHost.Create();
        var owner = MakeOwner(host);
        var outerResumed = false;

        owner.StartRoutine(Outer());
        // The first frame carries the inner routine past its yield into the throw. The exception
        // does not leave the step but ends up in the host's log, and the outer routine resumes as
        // if the inner one had ended normally.
        host.StepFrames(2);

        Assert.True(outerResumed);
        Assert.True(host.Log.Contains(LogLevel.Exception, "content is null"));

        IEnumerator Outer()
        {
            yield return owner.StartRoutine(Failing());
            outerResumed = true;
        }

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("content is null");
        }
    }

    /// <summary>
    /// Its flag is set by hand, so the test chooses between which two frames the operation
    /// completes.
    /// </summary>
    private sealed class FakeOperation : IWaitable
    {
        public bool IsDone { get; set; }
    }
}
