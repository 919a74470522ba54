using Tamsi.Platform.Engine;

namespace Tamsi.App.Publication;

/// <summary>
/// The service addresses an engine's host set with <see cref="ServiceSettings"/>, kept with that
/// engine; null while the built-in ones apply. Any thread that runs the engine's work may read them.
/// </summary>
internal sealed class ConfiguredEndpoints
{
    private volatile ServiceEndpoints? _value;

    public ServiceEndpoints? Value
    {
        get => _value;
        set => _value = value;
    }

    /// <summary>The addresses set for the current engine, or null (none set, or no engine).</summary>
    public static ServiceEndpoints? Current => Engine.TryGetCurrent() is { } engine ? Of(engine).Value : null;

    public static ConfiguredEndpoints Of(Engine engine) => engine.Services.GetOrAdd(static () => new ConfiguredEndpoints());
}
