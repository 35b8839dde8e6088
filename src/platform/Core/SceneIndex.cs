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

    // The lists above by a number per looked-up type, so a frame's lookups index an array, not a dictionary.
    private List<Component>?[] _bySlot = [];
    private readonly (string? Tag, List<SceneObject>? List)[] _recentTags = new (string?, List<SceneObject>?)[8];
    private int _nextRecent;

    /// <summary>Set while a scene unloads: nothing will be looked up again, so removals are skipped.</summary>
    public bool Discarding { get; set; }

    public void AddType(Component c)
    {
        if (c.Indexed)
        {
            return;
        }

        c.Indexed = true;
        foreach (var t in ChainOf(c.GetType()))
        {
            if (!_byType.TryGetValue(t, out var list))
            {
                list = [];
                _byType[t] = list;
            }

            list.Add(c);
        }
    }

    public void RemoveType(Component c)
    {
        if (!c.Indexed)
        {
            return;
        }

        c.Indexed = false;
        if (Discarding)
        {
            return;
        }

        foreach (var t in ChainOf(c.GetType()))
        {
            if (_byType.TryGetValue(t, out var list))
            {
                RemoveLast(list, c);
            }
        }
    }

    public T? First<T>()
        where T : Component
    {
        if (ListOf<T>() is { } list)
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
        if (ListOf<T>() is { } list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                into.Add((T)list[i]);
            }
        }
    }

    /// <summary>The list of a type, or null while none has been indexed (a type's list, once made, stays).</summary>
    private List<Component>? ListOf<T>()
        where T : Component
    {
        int slot = TypeSlot<T>.Number;
        var slots = _bySlot;
        if (slot < slots.Length && slots[slot] is { } known)
        {
            return known;
        }

        if (!_byType.TryGetValue(typeof(T), out var list))
        {
            return null;
        }

        if (slot >= slots.Length)
        {
            Array.Resize(ref _bySlot, Math.Max(slot + 1, slots.Length * 2));
        }

        _bySlot[slot] = list;
        return list;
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
        if (Discarding)
        {
            return;
        }

        if (_byTag.TryGetValue(o.Tag, out var list))
        {
            RemoveLast(list, o);
        }
    }

    // What leaves the index was most often added last (a builder hides what it just made): search from the end.
    private static void RemoveLast<T>(List<T> list, T item)
        where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public SceneObject? FirstWithTag(string tag)
    {
        // Lookups name their tag with the same string every frame: the last few are known by reference,
        // without hashing the text. A tag's list, once made, stays.
        List<SceneObject>? list = null;
        for (int i = 0; i < _recentTags.Length; i++)
        {
            if (ReferenceEquals(_recentTags[i].Tag, tag))
            {
                list = _recentTags[i].List;
                break;
            }
        }

        if (list is null)
        {
            if (!_byTag.TryGetValue(tag, out list))
            {
                return null;
            }

            _recentTags[_nextRecent] = (tag, list);
            _nextRecent = (_nextRecent + 1) % _recentTags.Length;
        }

        return list.Count > 0 ? list[0] : null;
    }

    private static Type[] ChainOf(Type type)
    {
        lock (TypeChains)
        {
            if (!TypeChains.TryGetValue(type, out var chain))
            {
                var types = new List<Type>();
                // Every class up to, not including, Component: nothing looks up all components at once.
                for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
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

/// <summary>A number for each component type looked up, the same in every scene.</summary>
internal static class TypeSlot<T>
    where T : Component
{
    public static readonly int Number = TypeSlots.Next();
}

internal static class TypeSlots
{
    private static int _count;

    public static int Next() => Interlocked.Increment(ref _count) - 1;
}
