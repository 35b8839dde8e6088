namespace Velotra.Platform;

/// <summary>
/// Active components by type (each registered under its class and every base class up to Component) and
/// active objects by tag, in activation order, so a lookup is a list head and never a scan of the scene.
/// </summary>
internal sealed class SceneIndex
{
    private static readonly Dictionary<Type, Type[]> TypeChains = [];
    private readonly Dictionary<Type, List<Component>> _byType = [];
    private readonly Dictionary<string, List<SceneObject>> _byTag = [];

    public void AddType(Component c)
    {
        foreach (var t in ChainOf(c.GetType()))
        {
            if (!_byType.TryGetValue(t, out var list))
            {
                list = [];
                _byType[t] = list;
            }

            if (!list.Contains(c))
            {
                list.Add(c);
            }
        }
    }

    public void RemoveType(Component c)
    {
        foreach (var t in ChainOf(c.GetType()))
        {
            if (_byType.TryGetValue(t, out var list))
            {
                list.Remove(c);
            }
        }
    }

    public T? First<T>()
        where T : Component
    {
        if (_byType.TryGetValue(typeof(T), out var list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Object.ActiveInHierarchy)
                {
                    return (T)list[i];
                }
            }
        }

        return null;
    }

    public void All<T>(List<T> into)
        where T : Component
    {
        if (_byType.TryGetValue(typeof(T), out var list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                into.Add((T)list[i]);
            }
        }
    }

    public void AddTag(SceneObject o)
    {
        if (!_byTag.TryGetValue(o.Tag, out var list))
        {
            list = [];
            _byTag[o.Tag] = list;
        }

        list.Add(o);
    }

    public void RemoveTag(SceneObject o)
    {
        if (_byTag.TryGetValue(o.Tag, out var list))
        {
            list.Remove(o);
        }
    }

    public SceneObject? FirstWithTag(string tag) =>
        _byTag.TryGetValue(tag, out var list) && list.Count > 0 ? list[0] : null;

    private static Type[] ChainOf(Type type)
    {
        lock (TypeChains)
        {
            if (!TypeChains.TryGetValue(type, out var chain))
            {
                var types = new List<Type>();
                for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                {
                    types.Add(t);
                }

                chain = [.. types];
                TypeChains[type] = chain;
            }

            return chain;
        }
    }
}
