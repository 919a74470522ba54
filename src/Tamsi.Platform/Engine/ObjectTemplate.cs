using System.Numerics;

namespace Tamsi.Platform.Engine;

/// <summary>
/// A scene-configured object template: a builder that makes a fresh object tree with its
/// fields set. Cloning builds it under a parent; "on creation" runs for the whole tree
/// inside the clone call, after the builder finished, and "before its first frame" later
/// in the frame loop.
/// </summary>
public class ObjectTemplate
{
    private readonly Func<Engine, SceneObject> _build;

    public ObjectTemplate(string name, Func<Engine, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a clone under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public SceneObject CloneObject(SceneObject parent) => CloneObject(parent.Engine, parent, null, null);

    /// <summary>Builds a clone under <paramref name="parent"/> (or at the roots) at a world position and rotation.</summary>
    public SceneObject CloneObject(Engine engine, SceneObject? parent, Vector3 worldPosition, Quaternion worldRotation) =>
        CloneObject(engine, parent, (Vector3?)worldPosition, worldRotation);

    private SceneObject CloneObject(Engine engine, SceneObject? parent, Vector3? worldPosition, Quaternion? worldRotation)
    {
        engine.BeginConstruction();
        try
        {
            var root = _build(engine);
            root.SetParent(parent, keepWorldPose: false);
            if (worldRotation is { } rotation)
                root.Transform.WorldRotation = rotation;
            if (worldPosition is { } position)
                root.Transform.WorldPosition = position;
            return root;
        }
        finally
        {
            engine.EndConstruction();
        }
    }
}

/// <summary>A template whose root carries a component of type <typeparamref name="T"/>, handed back by the clone calls.</summary>
public sealed class Template<T> : ObjectTemplate where T : Component
{
    public Template(string name, Func<Engine, T> build)
        : base(name, engine => build(engine).SceneObject)
    {
    }

    /// <summary>Builds a clone under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public T Clone(SceneObject parent) => RootComponent(CloneObject(parent));

    /// <summary>Builds a clone under <paramref name="parent"/> at a world position and rotation.</summary>
    public T Clone(SceneObject parent, Vector3 worldPosition, Quaternion worldRotation) =>
        RootComponent(CloneObject(parent.Engine, parent, worldPosition, worldRotation));

    /// <summary>Builds a clone among the root objects.</summary>
    public T Clone(Engine engine, Vector3 worldPosition, Quaternion worldRotation) =>
        RootComponent(CloneObject(engine, null, worldPosition, worldRotation));

    private T RootComponent(SceneObject root) =>
        root.FindComponent<T>() ?? throw new InvalidOperationException($"template '{Name}' has no {typeof(T).Name} on its root");
}
