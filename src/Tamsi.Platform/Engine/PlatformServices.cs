using System.Collections.Concurrent;

namespace Tamsi.Platform.Engine;

/// <summary>
/// The platform pieces an engine runs with (HTTP, preferences, device, AR engine, video...),
/// one instance per type. Hosts register the real ones; tests register fakes. Safe to read
/// from any thread (the system log looks its sink up here from workers).
/// </summary>
public sealed class PlatformServices
{
    private readonly ConcurrentDictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered with the engine");

    /// <summary>The registered <typeparamref name="T"/>, or the one <paramref name="create"/> makes and registers when there is none yet.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        return (T)_services.GetOrAdd(typeof(T), static (_, make) => make(), create);
    }

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;
}
