namespace Velotra.Platform;

/// <summary>
/// The services of one engine, one instance per type: the ad service, the link opener, notifications and
/// the game's own per-engine state. The engine registers headless stand-ins; the window replaces them with
/// its real ones before the first scene loads. Caches live in <see cref="EngineCache"/>, the run's choices
/// in <see cref="Engine.Launch"/>.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>
    /// Registers <paramref name="service"/> as the engine's <typeparamref name="T"/>. A second registration of
    /// a type is refused unless <paramref name="replace"/> says it is meant to take the earlier one's place.
    /// </summary>
    public void Register<T>(T service, bool replace = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!replace && _services.ContainsKey(typeof(T)))
        {
            throw new InvalidOperationException($"A {typeof(T).Name} is already registered with this engine; replacing it must be asked for.");
        }

        _services[typeof(T)] = service;
    }

    /// <summary>Whether a service of the type is registered.</summary>
    public bool Has(Type type) => _services.ContainsKey(type);

    /// <summary>The registered <typeparamref name="T"/>; throws when there is none.</summary>
    public T Get<T>()
        where T : class =>
        TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException($"No {typeof(T).Name} is registered with this engine.");

    public bool TryGet<T>(out T service)
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null!;
        return false;
    }

    /// <summary>The registered <typeparamref name="T"/>, made by <paramref name="make"/> and registered on first use.</summary>
    public T GetOrAdd<T>(Func<T> make)
        where T : class
    {
        if (!TryGet<T>(out var service))
        {
            service = make();
            Register(service);
        }

        return service;
    }
}
