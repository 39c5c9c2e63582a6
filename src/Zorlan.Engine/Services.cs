namespace Zorlan.Engine;

/// <summary>Services by type, so that a host or a test can hand the game its stand-ins for outside systems.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered service, or <paramref name="fallback"/> registered now and returned.</summary>
    public T GetOrAdd<T>(Func<T> fallback) where T : class
    {
        if (Find<T>() is { } s) return s;
        var made = fallback();
        Set(made);
        return made;
    }
}
