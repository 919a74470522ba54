namespace Tamsi.Platform.Engine;

/// <summary>
/// The platform pieces an engine runs with (HTTP, preferences, device, AR engine, video...),
/// one instance per type. Hosts register the real ones; tests register fakes.
/// </summary>
public sealed class PlatformServices
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with the engine");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;
}
