/*
 * Checks scene loading and component lookup on a test host. HostWithScenes registers two scenes
 * whose Recorder components write their lifecycle events into a journal owned by the test, which
 * makes the order of teardown and start-up comparable. The loading tests bring up the first scene
 * with LoadSceneNow, then request the second with LoadScene and step frames until it takes over.
 * The lookup test builds its own hierarchy instead.
 */
using System.Collections;
using Tamsi.Platform.Engine;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Engine;

public sealed class SceneTests
{
    private sealed class Marker : Component
    {
        public string Tag { get; set; } = "";
    }

    /// <summary>
    /// Waits for a scene load from inside a routine. Destroying an owner stops its routines, so the
    /// line after the yield is reached only if this object outlives the change of scene.
    /// </summary>
    private sealed class Loader : Component
    {
        public SceneLoad? Load { get; private set; }

        public bool ResumedAfterLoad { get; private set; }

        public IEnumerator LoadMain()
        {
            Load = Engine.LoadScene("Main");
            yield return Load;
            ResumedAfterLoad = true;
        }
    }

    /// <summary>
    /// Registers the scenes without loading either, so the journal stays empty until a test loads
    /// one. The caller must dispose the host.
    /// </summary>
    private static TestHost HostWithScenes(List<string> journal)
    {
        var host = TestHost.Create();
        host.Engine.AddScene("Startup", engine =>
        {
            engine.CreateObject("startup").AddComponent(new Recorder { Journal = journal, Label = "startup" });
            engine.CreateObject("loader").AddComponent<Loader>();
        });
        host.Engine.AddScene("Main", engine => engine.CreateObject("main").AddComponent(new Recorder { Journal = journal, Label = "main" }));
        return host;
    }

    [Fact]
    public void LoadingASceneReplacesTheCurrentOneAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Engine.LoadSceneNow("Startup");
        host.Step();
        // Drops the start-up entries, so the next comparison covers just the frame of the load.
        journal.Clear();

        var load = host.Engine.LoadScene("Main");
        Assert.False(load.IsDone);
        host.Step();

        Assert.True(load.IsDone);
        Assert.Equal("Main", host.Engine.ActiveSceneName);
        Assert.Equal(new[] { "main" }, host.Engine.RootObjects.Select(o => o.Name));
        // The old scene still gets its whole frame before it is disabled and destroyed. The new
        // object is created and enabled in that same frame, but its first-frame call waits for the
        // next one.
        Assert.Equal(
            new[] { "startup:every-frame", "startup:after-updates", "startup:disabled", "startup:destroyed", "main:creation", "main:enabled" },
            journal);

        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "main:first-frame", "main:every-frame", "main:after-updates" }, journal);
    }

    [Fact]
    public void ObjectsMarkedToSurviveAreKeptAndTheirRoutinesGoOn()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Engine.LoadSceneNow("Startup");
        var loaderObject = host.Engine.RootObjects.Single(o => o.Name == "loader");
        // Has to be set before the old scene is torn down, or the loader would be destroyed with
        // it.
        loaderObject.SurvivesSceneLoads = true;
        var loader = loaderObject.FindComponent<Loader>()!;

        // The routine runs up to its yield within this call, so the load is already requested when
        // the first frame is stepped.
        loader.StartRoutine(loader.LoadMain());
        host.StepFrames(2);

        Assert.True(loader.ResumedAfterLoad);
        Assert.False(loaderObject.IsDestroyed);
        Assert.Equal(new[] { "loader", "main" }, host.Engine.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void AnUnknownSceneIsRefused()
    {
        using var host = TestHost.Create();
        // The name is checked when the load is requested; no frame has to pass.
        Assert.Throws<ArgumentException>(() => host.Engine.LoadScene("Nowhere"));
    }

    [Fact]
    public void FindingComponentsFollowsTheHierarchyAndSkipsInactiveObjectsUnlessAsked()
    {
        using var host = TestHost.Create();
        var root = host.CreateObject("root");
        var rootMarker = root.AddComponent(new Marker { Tag = "root" });
        var hidden = root.CreateChild("hidden");
        hidden.SetActive(false);
        var hiddenMarker = hidden.CreateChild("deep").AddComponent(new Marker { Tag = "hidden" });
        var visibleMarker = root.CreateChild("visible").AddComponent(new Marker { Tag = "visible" });
        var disabled = host.CreateObject("other").AddComponent(new Marker { Tag = "disabled component" });
        disabled.Enabled = false;
        var doomed = host.CreateObject("doomed").AddComponent(new Marker { Tag = "doomed" });
        // No frame is stepped after this, so the lookups below must leave a destroyed object out
        // at once, even when inactive ones are asked for.
        doomed.SceneObject.Destroy();

        Assert.Same(rootMarker, root.FindComponent<Marker>());
        Assert.Equal(new[] { "root", "visible" }, root.FindComponentsInChildren<Marker>().Select(m => m.Tag));
        // The order is depth first: the marker below the hidden child comes before the one on its
        // later sibling.
        Assert.Equal(new[] { "root", "hidden", "visible" }, root.FindComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Tag));
        Assert.Same(hiddenMarker, hidden.FindComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(hidden.FindComponentInChildren<Marker>());
        // The search upwards begins at the component's own object, which is why it finds itself
        // here and the root only when started from the parent.
        Assert.Same(visibleMarker, visibleMarker.FindComponentInParents<Marker>());
        Assert.Same(rootMarker, visibleMarker.SceneObject.Parent!.FindComponentInParents<Marker>());
        // Starting on an inactive object, the search passes over its own marker and goes on up to
        // the active root.
        Assert.Same(rootMarker, hiddenMarker.FindComponentInParents<Marker>());
        Assert.Same(hiddenMarker, hiddenMarker.FindComponentInParents<Marker>(includeInactive: true));

        // A disabled component on an active object is still found; only the state of the object
        // counts.
        Assert.Equal(new[] { "root", "visible", "disabled component" }, host.Engine.FindInScene<Marker>().Select(x => x.Tag));
        // Root, hidden, visible and disabled make four, without the destroyed one.
        Assert.Equal(4, host.Engine.FindInScene<Marker>(includeInactive: true).Count);
        Assert.Same(rootMarker, host.Engine.FindFirstInScene<Marker>());
    }
}
