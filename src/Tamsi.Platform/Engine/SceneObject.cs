namespace Tamsi.Platform.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a parent and ordered children, a
/// transform and components. Make one with <see cref="Engine.CreateObject"/> or
/// <see cref="CreateChild"/>. <see cref="Destroy"/> is deferred to the end of the frame
/// and takes the children along.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Destroyed at the end of a frame; the object takes no further part in anything.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destroy (itself or a parent) or already destroyed.</summary>
    public bool IsGoingAway { get; internal set; }

    /// <summary>A root object with this flag is kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoads { get; set; }

    /// <summary>Position among the parent's children (or among the roots).</summary>
    public int SiblingIndex => Parent is { } p ? p._children.IndexOf(this) : Engine.RootIndexOf(this);

    public SceneObject CreateChild(string name) => Engine.CreateObject(name, this);

    /// <summary>Sets the active flag; components below react when active-in-hierarchy changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        Engine.HierarchyChanged();
        PropagateActive(Parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (component.SceneObject is not null)
            throw new InvalidOperationException("the component is already attached to an object");

        component.Attach(this);
        _components.Add(component);
        Engine.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the roots), as the last child
    /// unless <paramref name="siblingIndex"/> is given. With <paramref name="keepWorldPose"/> the
    /// world position and rotation stay; otherwise the local pose stays.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true, int? siblingIndex = null)
    {
        if (parent == this || (parent is not null && parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot become a child of itself or of its own children");
        if (parent is not null && parent.Engine != Engine)
            throw new InvalidOperationException("objects of different engines cannot be joined");

        var worldPosition = Transform.WorldPosition;
        var worldRotation = Transform.WorldRotation;
        Engine.HierarchyChanged();

        if (Parent is { } old)
            old._children.Remove(this);
        else
            Engine.RemoveRoot(this);

        Parent = parent;
        if (parent is null)
            Engine.InsertRoot(this, siblingIndex);
        else if (siblingIndex is { } index && index >= 0 && index < parent._children.Count)
            parent._children.Insert(index, this);
        else
            parent._children.Add(this);

        if (keepWorldPose)
        {
            Transform.WorldRotation = worldRotation;
            Transform.WorldPosition = worldPosition;
        }

        PropagateActive(parent?.ActiveInHierarchy ?? true);
    }

    /// <summary>Moves the object to the end of its parent's children, drawn last.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        var before = SiblingIndex;
        if (Parent is { } p)
        {
            p._children.Remove(this);
            p._children.Insert(Math.Clamp(index, 0, p._children.Count), this);
        }
        else
        {
            Engine.RemoveRoot(this);
            Engine.InsertRoot(this, index);
        }

        if (SiblingIndex != before)
            Engine.HierarchyChanged();
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }

        return false;
    }

    /// <summary>Marks the object and its children for destroy at the end of the frame.</summary>
    public void Destroy() => Engine.MarkForDestroy(this);

    /// <summary>First component of type <typeparamref name="T"/> on this object, enabled or not.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsRemoved && component is T match)
                return match;
        }

        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (!component.IsRemoved && component is T match)
                found.Add(match);
        }

        return found;
    }

    /// <summary>
    /// First component of type <typeparamref name="T"/> on this object or below it, depth first;
    /// objects inactive in the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? FindComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (FindComponent<T>() is { } own)
            return own;
        foreach (var child in _children)
        {
            if (child.FindComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }

        return null;
    }

    public List<T> FindComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or a parent, nearest first.</summary>
    public T? FindComponentInParents<T>(bool includeInactive = false) where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            if ((includeInactive || node.ActiveInHierarchy) && node.FindComponent<T>() is { } found)
                return found;
        }

        return null;
    }

    public override string ToString() => Name;

    internal void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if ((!includeInactive && !ActiveInHierarchy) || IsGoingAway)
            return;
        foreach (var component in _components)
        {
            if (!component.IsRemoved && component is T match)
                found.Add(match);
        }

        foreach (var child in _children)
            child.CollectInChildren(found, includeInactive);
    }

    /// <summary>Places a new object under its first parent.</summary>
    internal void AttachOnCreation(SceneObject? parent)
    {
        Parent = parent;
        parent?._children.Add(this);
        ActiveInHierarchy = parent?.ActiveInHierarchy ?? true;
    }

    internal void DetachFromParent()
    {
        if (Parent is { } p)
            p._children.Remove(this);
        else
            Engine.RemoveRoot(this);
    }

    private void PropagateActive(bool parentActive)
    {
        var now = _activeSelf && parentActive;
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        // By index: hooks may add components or children while we walk.
        for (var i = 0; i < _components.Count; i++)
            Engine.ComponentReachabilityChanged(_components[i]);
        for (var i = 0; i < _children.Count; i++)
            _children[i].PropagateActive(ActiveInHierarchy);
    }
}
