using System.Collections.Concurrent;
using System.Reflection;

namespace Tamsi.Platform.Engine;

/// <summary>
/// The scene, its components and the frame loop. A host (the desktop window or a test)
/// makes one engine and calls <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly ConcurrentDictionary<(Type, string), bool> s_overrides = new();
    // Per flow of execution, so engines of tests running side by side never see each other.
    private static readonly AsyncLocal<Engine?> s_current = new();

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _everyFrame = new();
    private readonly List<Component> _afterUpdates = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _constructed = new();
    private readonly List<IFrameEventSource> _eventSources = new();
    private readonly List<Action> _layoutPasses = new();
    private readonly List<Action> _renderPasses = new();
    private readonly Dictionary<string, Action<Engine>> _scenes = new();
    private int _constructionDepth;
    private bool _componentsRemoved;
    private SceneLoad? _pendingLoad;
    private int _targetFrameRate = 30;

    public Engine(ITimeSource timeSource, int? randomSeed = null)
    {
        Clock = new Clock(timeSource);
        Random = new RandomNumbers(randomSeed);
        Routines = new RoutineScheduler(Clock);
        MainThread = new MainThreadQueue();
        AddEventSource(MainThread);
        MakeCurrent();
    }

    /// <summary>
    /// The engine of the running code, for the static entry points that reach the app's
    /// engine-scoped services. An engine is current in the flow of execution that made it,
    /// in the work that flow starts (tasks, thread-pool items) and in every one of its frames;
    /// the latest made wins until it is disposed. Two hosts on two flows (tests side by side)
    /// each see their own.
    /// </summary>
    public static Engine Current => TryGetCurrent() ?? throw new InvalidOperationException("no engine is running");

    public static bool HasCurrent => TryGetCurrent() is not null;

    public bool IsDisposed { get; private set; }

    public Clock Clock { get; }

    public RandomNumbers Random { get; }

    public PlatformServices Services { get; } = new();

    /// <summary>
    /// Counts changes to the scene's shape: objects made, moved, reordered, switched on or off
    /// or destroyed, components added or enabled or disabled. The layout pass compares it with
    /// the count it last saw to know that every canvas must be laid out again.
    /// </summary>
    public long HierarchyVersion { get; private set; }

    /// <summary>Hands work from other threads to step 2 of the next frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Frames per second the host aims for; at least 1.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Max(1, value);
    }

    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Name of the scene loaded last, or null before the first load.</summary>
    public string? ActiveSceneName { get; private set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Raised once when <see cref="Quit"/> is first called.</summary>
    public event Action? Quitting;

    /// <summary>Raised after a scene was built.</summary>
    public event Action<string>? SceneLoaded;

    internal RoutineScheduler Routines { get; }

    internal bool IsConstructing => _constructionDepth > 0;

    /// <summary>The current engine, or null when this flow runs none (or its engine was disposed).</summary>
    public static Engine? TryGetCurrent() => s_current.Value is { IsDisposed: false } engine ? engine : null;

    /// <summary>
    /// Makes this engine current in the calling flow; <see cref="RunFrame"/> does so itself. A host
    /// that made the engine inside an async method calls it where it goes on with the engine.
    /// </summary>
    public void MakeCurrent() => s_current.Value = this;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is { IsDestroyed: true })
            throw new InvalidOperationException($"cannot create '{name}' under destroyed object '{parent.Name}'");
        var created = new SceneObject(this, name);
        HierarchyChanged();
        created.AttachOnCreation(parent);
        if (parent is null)
            _roots.Add(created);
        return created;
    }

    /// <summary>Registers a platform event source for step 2, kept in ascending event order.</summary>
    public void AddEventSource(IFrameEventSource source)
    {
        var index = _eventSources.FindLastIndex(s => s.EventOrder <= source.EventOrder);
        _eventSources.Insert(index + 1, source);
    }

    public void RemoveEventSource(IFrameEventSource source) => _eventSources.Remove(source);

    /// <summary>Adds work to step 7 (layout) of every frame.</summary>
    public void AddLayoutPass(Action pass) => _layoutPasses.Add(pass);

    /// <summary>Adds work to step 8 (draw list and render) of every frame.</summary>
    public void AddRenderPass(Action pass) => _renderPasses.Add(pass);

    /// <summary>Registers a named scene; its builder makes the scene's objects.</summary>
    public void AddScene(string name, Action<Engine> build) => _scenes[name] = build;

    /// <summary>
    /// Asks for <paramref name="sceneName"/> to replace the current scene at the end of this
    /// frame: every root object not marked to survive is destroyed, then the scene is built.
    /// </summary>
    public SceneLoad LoadScene(string sceneName)
    {
        if (!_scenes.ContainsKey(sceneName))
            throw new ArgumentException($"no scene named '{sceneName}'", nameof(sceneName));
        _pendingLoad = new SceneLoad(sceneName);
        return _pendingLoad;
    }

    /// <summary>Loads a scene at once, outside the frame loop; for hosts starting up.</summary>
    public void LoadSceneNow(string sceneName)
    {
        LoadScene(sceneName);
        PerformPendingLoad();
    }

    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Forgets a quit request: for a host that outlives the app it runs and may start it again (a phone's home screen).</summary>
    public void ClearQuitRequest() => QuitRequested = false;

    /// <summary>The app went to the background or came back; live components hear it.</summary>
    public void SetAppPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (component.IsLive && !component.SceneObject.IsGoingAway)
                Invoke(component, static (c, p) => c.WhenPauseChanged(p), paused);
        }
    }

    /// <summary>Components of type <typeparamref name="T"/> in the scene, in hierarchy order; objects inactive in the hierarchy are skipped unless asked.</summary>
    public List<T> FindInScene<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var root in _roots)
            root.CollectInChildren(found, includeInactive);
        return found;
    }

    public T? FindFirstInScene<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            if (!root.IsGoingAway && root.FindComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }

        return null;
    }

    /// <summary>
    /// Runs one frame, in this order (tests rely on it):
    /// 1. advance the clock by <paramref name="frameDelta"/> seconds;
    /// 2. deliver platform events queued since the last frame (input, web requests, AR engine, video);
    /// 3. "before its first frame" for live components that have not started;
    /// 4. "every frame";
    /// 5. resume routines whose wait is over;
    /// 6. "after every frame's updates";
    /// 7. layout pass (rectangle sizes, size-change callbacks);
    /// 8. build the draw list and render;
    /// 9. resume end-of-frame waits;
    /// 10. destroy what was marked, then switch scenes if a load was asked for.
    /// </summary>
    public void RunFrame(double frameDelta)
    {
        MakeCurrent();
        Clock.Advance(frameDelta);

        for (var i = 0; i < _eventSources.Count; i++)
        {
            try
            {
                _eventSources[i].DeliverEvents();
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
            }
        }

        StartPending();
        CallEach(_everyFrame, static c => c.EveryFrame());
        Routines.ResumeWaiting();
        CallEach(_afterUpdates, static c => c.AfterFrameUpdates());
        RunPasses(_layoutPasses);
        RunPasses(_renderPasses);
        Routines.ResumeEndOfFrame();
        DestroyMarked();
        PerformPendingLoad();
    }

    public void Dispose()
    {
        IsDisposed = true;
        if (s_current.Value == this)
            s_current.Value = null;
    }

    internal int RootIndexOf(SceneObject root) => _roots.IndexOf(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal void InsertRoot(SceneObject root, int? index)
    {
        if (index is { } i && i >= 0 && i < _roots.Count)
            _roots.Insert(i, root);
        else
            _roots.Add(root);
    }

    /// <summary>While constructing, "on creation" waits until the outermost construction ends.</summary>
    internal void BeginConstruction() => _constructionDepth++;

    internal void EndConstruction()
    {
        if (--_constructionDepth > 0)
            return;
        // By index: creation hooks may add components of their own.
        for (var i = 0; i < _constructed.Count; i++)
            ComponentReachabilityChanged(_constructed[i]);
        _constructed.Clear();
    }

    internal void HierarchyChanged() => HierarchyVersion++;

    internal void ComponentAdded(Component component)
    {
        HierarchyChanged();
        _components.Add(component);
        var type = component.GetType();
        if (Overrides(type, nameof(Component.EveryFrame)))
            _everyFrame.Add(component);
        if (Overrides(type, nameof(Component.AfterFrameUpdates)))
            _afterUpdates.Add(component);

        if (IsConstructing)
            _constructed.Add(component);
        else
            ComponentReachabilityChanged(component);
    }

    internal void ComponentEnabledChanged(Component component)
    {
        HierarchyChanged();
        ComponentReachabilityChanged(component);
    }

    /// <summary>Brings a component's lifecycle in line with its object's state: create, enable or disable.</summary>
    internal void ComponentReachabilityChanged(Component component)
    {
        if (component.IsRemoved || IsConstructing)
            return;
        var owner = component.SceneObject;
        if (owner.IsGoingAway)
            return;

        if (owner.ActiveInHierarchy && !component.IsCreated)
        {
            component.IsCreated = true;
            Invoke(component, static c => c.OnCreation());
        }

        var shouldBeLive = component.IsCreated && component.Enabled && owner.ActiveInHierarchy && !owner.IsGoingAway;
        if (shouldBeLive && !component.IsLive)
        {
            component.IsLive = true;
            if (!component.IsStarted && !component.IsPendingStart)
            {
                component.IsPendingStart = true;
                _pendingStart.Add(component);
            }

            Invoke(component, static c => c.WhenEnabled());
        }
        else if (!shouldBeLive && component.IsLive)
        {
            component.IsLive = false;
            Invoke(component, static c => c.WhenDisabled());
        }
    }

    internal void MarkForDestroy(SceneObject target)
    {
        if (target.IsGoingAway)
            return;
        HierarchyChanged();
        MarkGoingAway(target);
        _destroyQueue.Add(target);
    }

    private static void MarkGoingAway(SceneObject target)
    {
        target.IsGoingAway = true;
        foreach (var child in target.Children)
            MarkGoingAway(child);
    }

    private static bool Overrides(Type type, string hook) =>
        s_overrides.GetOrAdd((type, hook), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component));

    private static void Invoke(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
    }

    private static void Invoke<TArg>(Component component, Action<Component, TArg> hook, TArg argument)
    {
        try
        {
            hook(component, argument);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
    }

    private static void RunPasses(List<Action> passes)
    {
        for (var i = 0; i < passes.Count; i++)
        {
            try
            {
                passes[i]();
            }
            catch (Exception e)
            {
                SystemLog.Exception(e);
            }
        }
    }

    private static void CallEach(List<Component> components, Action<Component> hook)
    {
        // Components added during the pass wait for their first frame anyway.
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.IsStarted && component.IsLive && !component.SceneObject.IsGoingAway)
                Invoke(component, hook);
        }
    }

    private void StartPending()
    {
        var count = _pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var component = _pendingStart[i];
            if (component.IsRemoved || component.IsStarted)
            {
                component.IsPendingStart = false;
                continue;
            }

            if (!component.IsLive || component.SceneObject.IsGoingAway)
            {
                _pendingStart[kept++] = component;
                continue;
            }

            component.IsStarted = true;
            component.IsPendingStart = false;
            Invoke(component, static c => c.BeforeFirstFrame());
        }

        // Keep what is still waiting plus what was added during the pass, in order.
        var added = _pendingStart.Count - count;
        for (var i = 0; i < added; i++)
            _pendingStart[kept + i] = _pendingStart[count + i];
        _pendingStart.RemoveRange(kept + added, _pendingStart.Count - kept - added);
    }

    private void DestroyMarked()
    {
        // By index: a destroy hook may mark more objects; they go in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var target = _destroyQueue[i];
            if (!target.IsDestroyed)
                DestroyNow(target);
        }

        _destroyQueue.Clear();
        Routines.DropDestroyedOwners();
        if (_componentsRemoved)
            CompactComponentLists();
    }

    private void DestroyNow(SceneObject target)
    {
        HierarchyChanged();
        MarkGoingAway(target);
        DestroyTree(target);
        target.DetachFromParent();
    }

    private void DestroyTree(SceneObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsLive)
            {
                component.IsLive = false;
                Invoke(component, static c => c.WhenDisabled());
            }

            if (component.IsCreated)
                Invoke(component, static c => c.WhenDestroyed());
            component.IsRemoved = true;
        }

        _componentsRemoved = true;
        target.IsDestroyed = true;
        var children = target.Children;
        for (var i = 0; i < children.Count; i++)
            DestroyTree(children[i]);
    }

    private void CompactComponentLists()
    {
        _components.RemoveAll(static c => c.IsRemoved);
        _everyFrame.RemoveAll(static c => c.IsRemoved);
        _afterUpdates.RemoveAll(static c => c.IsRemoved);
        _pendingStart.RemoveAll(static c => c.IsRemoved);
        _componentsRemoved = false;
    }

    private void PerformPendingLoad()
    {
        if (_pendingLoad is not { } load)
            return;
        _pendingLoad = null;

        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            var root = _roots[i];
            if (!root.SurvivesSceneLoads && !root.IsDestroyed)
                DestroyNow(root);
        }

        Routines.DropDestroyedOwners();
        CompactComponentLists();

        BeginConstruction();
        try
        {
            _scenes[load.SceneName](this);
        }
        catch (Exception e)
        {
            SystemLog.Exception(e);
        }
        finally
        {
            EndConstruction();
        }

        ActiveSceneName = load.SceneName;
        load.IsDone = true;
        SceneLoaded?.Invoke(load.SceneName);
    }
}
