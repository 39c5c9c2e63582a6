namespace Zorlan.Engine;

/// <summary>
/// Services by type, filled once by a host's composition root. A service is registered once, and looking up one
/// that was never registered is an error that names it: no part of the game makes a stand-in of its own.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/>; a second registration of one type is an error.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"{typeof(T).Name} is registered twice; the composition root registers each service once");
    }

    /// <summary>The registered <typeparamref name="T"/>; an error naming it when none was registered.</summary>
    public T Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s)
        ? (T)s
        : throw new InvalidOperationException($"no {typeof(T).Name} was registered; the host's composition root registers every service the game looks up");

    /// <summary>The registered <typeparamref name="T"/>, or null: for a service that a host may leave out (the live channel without a server).</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
