namespace Velotra.Platform;

/// <summary>
/// What an engine makes once and keeps for all its scenes (merged meshes, built models, the land beyond the
/// city), one value per type, apart from its services: everything here could be made again from the assets.
/// </summary>
public sealed class EngineCache
{
    private readonly Dictionary<Type, object> _values = [];

    /// <summary>The kept <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> make)
        where T : class
    {
        if (!TryGet<T>(out var value))
        {
            value = make();
            _values[typeof(T)] = value;
        }

        return value;
    }

    public bool TryGet<T>(out T value)
        where T : class
    {
        if (_values.TryGetValue(typeof(T), out var found))
        {
            value = (T)found;
            return true;
        }

        value = null!;
        return false;
    }
}

/// <summary>
/// How a run was started (its command line's choices), as the game defines them: one immutable record that
/// the host hands to the engine before the first scene loads, read by whatever the choices concern.
/// </summary>
public abstract record LaunchChoices;
