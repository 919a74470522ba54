/*
 * Pins down when component hooks run and in which order. Most tests share a pattern: Recorder
 * components write their hooks into one journal, the host steps frames, and the journal is
 * compared entry by entry, so an extra call fails as surely as a missing one. The journal is often
 * cleared after setup so that only the frames of interest count. Creation and enabling happen
 * inside the call that adds or activates an object, first-frame waits for the next step, and
 * destruction waits for the end of the frame.
 */
using System.Collections;
using System.Numerics;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Engine;

public sealed class LifecycleTests
{
    /// <summary>
    /// Remembers what had been set by the time each hook ran, so the test can check timing after
    /// the fact.
    /// </summary>
    private sealed class Configured : Component
    {
        public string Setting { get; set; } = "unset";

        public string? SeenOnCreation { get; private set; }

        public bool StartedBeforeSetContent { get; private set; }

        public bool ContentSet { get; set; }

        protected internal override void OnCreation() => SeenOnCreation = Setting;

        protected internal override void BeforeFirstFrame() => StartedBeforeSetContent = !ContentSet;
    }

    [Fact]
    public void CloneRunsCreationInsideTheCallWithFieldsSetAndFirstFrameOnTheNextStep()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var template = new Template<Configured>("item", engine =>
        {
            var root = engine.CreateObject("item");
            var child = root.CreateChild("child");
            child.AddComponent(new Recorder { Journal = journal, Label = "child" });
            var configured = root.AddComponent<Configured>();
            // The setting is assigned after AddComponent, yet OnCreation has to see it. Creation
            // of a clone's components must therefore wait until this factory has returned.
            configured.Setting = "from template";
            return configured;
        });
        var parent = host.CreateObject("parent");

        var clone = template.Clone(parent, new Vector3(1, 2, 3), Quaternion.Identity);

        Assert.Equal("from template", clone.SeenOnCreation);
        // Both hooks ran within Clone, before any step, and first-frame has not run yet.
        Assert.Equal(new[] { "child:creation", "child:enabled" }, journal);
        Assert.Same(parent, clone.SceneObject.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.WorldPosition);

        // Between the clone call and the next frame the caller hands over its data.
        clone.ContentSet = true;
        host.Step();

        Assert.False(clone.StartedBeforeSetContent);
        // A component's first frame also includes its ordinary updates, after the first-frame
        // hook.
        Assert.Equal(new[] { "child:creation", "child:enabled", "child:first-frame", "child:every-frame", "child:after-updates" }, journal);
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheDocumentedOrder()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        host.Engine.AddEventSource(new RecordingSource(journal));
        host.Engine.AddLayoutPass(() => journal.Add("layout"));
        host.Engine.AddRenderPass(() => journal.Add("render"));
        var recorder = host.CreateObject("o").AddComponent(new Recorder { Journal = journal });
        var doomed = host.CreateObject("doomed").AddComponent(new Recorder { Journal = journal, Label = "doomed" });
        // Uses up the creation and first-frame entries, so the next step shows an ordinary frame.
        host.Step();
        recorder.StartRoutine(Steps(journal));
        // Destroyed between frames, this object gets no update in the next step, only its disabled
        // and destroyed hooks once the end-of-frame work is over.
        doomed.SceneObject.Destroy();
        journal.Clear();

        host.Step();

        Assert.Equal(
            new[]
            {
                "events", "r:every-frame", "routine", "r:after-updates", "layout", "render", "end-of-frame",
                "doomed:disabled", "doomed:destroyed",
            },
            journal);

        static IEnumerator Steps(List<string> journal)
        {
            // The routine resumes after the every-frame hooks and before after-updates, then waits
            // again for the end of the same frame, past layout and render.
            yield return null;
            journal.Add("routine");
            yield return EndOfFrame.Instance;
            journal.Add("end-of-frame");
        }
    }

    [Fact]
    public void ComponentsAddedAtRunTimeAreCreatedAtOnceAndStartOnTheNextFrame()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var spawner = host.CreateObject("spawner").AddComponent(new Recorder { Journal = journal, Label = "a" });
        host.Step();
        spawner.OnEveryFrame = () =>
        {
            // Clearing the callback limits it to one spawn; otherwise the second frame would add
            // another component.
            spawner.OnEveryFrame = null;
            spawner.SceneObject.AddComponent(new Recorder { Journal = journal, Label = "b" });
        };
        journal.Clear();

        host.StepFrames(2);

        // In its first frame b gets creation and enabled in the middle of a's update, but no
        // after-updates. In the second, b's first-frame hook runs ahead of all every-frame hooks,
        // even a's.
        Assert.Equal(
            new[]
            {
                "a:every-frame", "b:creation", "b:enabled", "a:after-updates",
                "b:first-frame", "a:every-frame", "b:every-frame", "a:after-updates", "b:after-updates",
            },
            journal);
    }

    [Fact]
    public void InactiveObjectsAreCreatedOnFirstActivationAndDisabledComponentsGetNoFrames()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var parent = host.CreateObject("parent");
        parent.SetActive(false);
        var recorder = parent.CreateChild("child").AddComponent(new Recorder { Journal = journal });
        host.Step();
        // An inactive parent holds back even the creation hook of a component on its child.
        Assert.Empty(journal);

        parent.SetActive(true);
        host.Step();
        recorder.Enabled = false;
        host.Step();
        recorder.Enabled = true;
        host.Step();

        // Disabling gives one entry and then a silent frame. Enabling again repeats neither
        // creation nor first-frame, since each happens once in a component's life.
        Assert.Equal(
            new[]
            {
                "r:creation", "r:enabled", "r:first-frame", "r:every-frame", "r:after-updates",
                "r:disabled",
                "r:enabled", "r:every-frame", "r:after-updates",
            },
            journal);
    }

    [Fact]
    public void DestroyIsDeferredTakesChildrenAndEndsAllCalls()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var parent = host.CreateObject("parent");
        var parentRecorder = parent.AddComponent(new Recorder { Journal = journal, Label = "p" });
        var child = parent.CreateChild("child");
        child.AddComponent(new Recorder { Journal = journal, Label = "c" });
        host.Step();
        journal.Clear();

        // These start as null so that the assertions fail if the callback never runs.
        bool? destroyedAtOnce = null, childMarked = null;
        parentRecorder.OnEveryFrame = () =>
        {
            parent.Destroy();
            destroyedAtOnce = parent.IsDestroyed;
            childMarked = child.IsGoingAway;
        };
        host.Step();

        Assert.False(destroyedAtOnce);
        // The child is marked as going away as soon as its parent is destroyed, although both live
        // until the frame ends.
        Assert.True(childMarked);

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, host.Engine.RootObjects);
        // The child's own every-frame entry is missing because it was marked before its turn, and
        // neither object gets after-updates. The parent finishes both of its closing hooks before
        // the child starts.
        Assert.Equal(new[] { "p:every-frame", "p:disabled", "p:destroyed", "c:disabled", "c:destroyed" }, journal);

        journal.Clear();
        host.StepFrames(3);
        host.Engine.SetAppPaused(true);
        Assert.Empty(journal);
    }

    [Fact]
    public void PauseAndResumeReachLiveComponentsOnly()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        host.CreateObject("live").AddComponent(new Recorder { Journal = journal, Label = "live" });
        var disabled = host.CreateObject("off").AddComponent(new Recorder { Journal = journal, Label = "off" });
        // Disabled before the journal is cleared, so its own disabled entry doesn't show up below.
        disabled.Enabled = false;
        journal.Clear();

        host.Engine.SetAppPaused(true);
        // Repeating the same pause state is not a change and adds no entry.
        host.Engine.SetAppPaused(true);
        host.Engine.SetAppPaused(false);

        Assert.Equal(new[] { "live:paused=True", "live:paused=False" }, journal);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var failing = host.CreateObject("bad").AddComponent(new Recorder { Journal = journal, Label = "bad" });
        failing.OnEveryFrame = () => throw new InvalidOperationException("crtl");
        host.CreateObject("good").AddComponent(new Recorder { Journal = journal, Label = "good" });

        host.StepFrames(2);

        Assert.Equal(2, journal.Count(e => e == "good:every-frame"));
        // The throw ends only that one hook call: the failing component still gets its
        // after-updates in the same frame and is updated again in the next.
        Assert.Equal(2, journal.Count(e => e == "bad:after-updates"));
        Assert.True(host.Log.Contains(LogLevel.Exception, "crtl"));
    }

    private sealed class RecordingSource : IFrameEventSource
    {
        private readonly List<string> _journal;

        public RecordingSource(List<string> journal)
        {
            _journal = journal;
        }

        /// <summary>
        /// Uses the input slot among event sources; events are delivered ahead of the every-frame
        /// hooks.
        /// </summary>
        public int EventOrder => FrameEventOrder.Input;

        public void DeliverEvents() => _journal.Add("events");
    }
}
