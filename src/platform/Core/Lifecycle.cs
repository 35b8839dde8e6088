namespace Velotra.Platform;

/// <summary>
/// Keeps the per-hook lists of live components and the type index up to date as components are added,
/// shown, hidden, enabled and destroyed. The frame loop walks these lists, never the scene tree.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Scene _scene;
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startBatch = [];

    public Lifecycle(Scene scene)
    {
        _scene = scene;
        FixedUpdates = new(scene.Engine.UpdateOrder);
        Updates = new(scene.Engine.UpdateOrder);
        LateUpdates = new(scene.Engine.UpdateOrder);
    }

    public HookList<IFixedUpdate> FixedUpdates { get; }

    public HookList<IUpdate> Updates { get; }

    public HookList<ILateUpdate> LateUpdates { get; }

    public void Added(Component c)
    {
        if (c.Object.ActiveInHierarchy)
        {
            Activated(c);
        }
    }

    /// <summary>The component's object became active, or the component was enabled on an active object.</summary>
    public void Activated(Component c)
    {
        if (_scene.Building)
        {
            // Scene builders wire fields after adding components; wake everything once the scene is built.
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            _scene.Index.AddType(c);
            c.Awake();
            if (!c.Object.ActiveInHierarchy || c.IsDestroyed)
            {
                return;
            }
        }
        else if (!c.Live)
        {
            _scene.Index.AddType(c);
        }

        if (!c.Enabled || c.Live)
        {
            return;
        }

        c.Live = true;
        Register(c);
        c.OnEnable();
        if (!c.Started)
        {
            _pendingStart.Add(c);
        }
    }

    /// <summary>The component's object became inactive.</summary>
    public void Deactivated(Component c)
    {
        if (c.Awoken)
        {
            _scene.Index.RemoveType(c);
        }

        Disabled(c);
    }

    public void Disabled(Component c)
    {
        if (!c.Live)
        {
            return;
        }

        c.Live = false;
        Unregister(c);
        _scene.Sequences.EndFor(c);
        c.OnDisable();
    }

    public void Destroyed(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.IsDestroyed = true;
        _pendingStart.Remove(c);
        if (c.Awoken)
        {
            c.OnDestroy();
        }
    }

    /// <summary>Runs Start on components that became live since the last call, in activation order.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                if (c.Started || !c.Live)
                {
                    continue;
                }

                c.Started = true;
                c.Start();
            }

            _startBatch.Clear();
        }
    }

    /// <summary>Wakes every component of a freshly built scene, in creation order.</summary>
    public void WakeBuiltScene(IReadOnlyList<SceneObject> roots)
    {
        var all = new List<Component>();
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], all);
        }

        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Object.ActiveInHierarchy && !all[i].IsDestroyed)
            {
                Activated(all[i]);
            }
        }
    }

    private static void Collect(SceneObject o, List<Component> into)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            into.Add(o.Components[i]);
        }

        for (int i = 0; i < o.Children.Count; i++)
        {
            Collect(o.Children[i], into);
        }
    }

    private void Register(Component c)
    {
        if (c is IFixedUpdate f)
        {
            FixedUpdates.Add(c, c.FixedHook ??= f.FixedUpdate);
        }

        if (c is IUpdate u)
        {
            Updates.Add(c, c.UpdateHook ??= u.Update);
        }

        if (c is ILateUpdate l)
        {
            LateUpdates.Add(c, c.LateHook ??= l.LateUpdate);
        }
    }

    private void Unregister(Component c)
    {
        if (c is IFixedUpdate)
        {
            FixedUpdates.Remove(c);
        }

        if (c is IUpdate)
        {
            Updates.Remove(c);
        }

        if (c is ILateUpdate)
        {
            LateUpdates.Remove(c);
        }
    }
}

/// <summary>
/// A list of hook targets that can change while it is walked: the walk sees a snapshot taken when the
/// list last changed, so steady-state frames allocate nothing. Each entry keeps its component beside the
/// hook, so the walk checks it is live without a cast, and the hook as a delegate made once, which calls
/// straight into the component where an interface call from one place to many types would be looked up.
/// The snapshot follows the declared update order (<see cref="UpdatesAfterAttribute"/>), activation order
/// where that leaves it free; the order of the list's types is looked up only when a type joins or leaves.
/// </summary>
internal sealed class HookList<T>(UpdateOrder order)
    where T : class
{
    private readonly List<Hook> _items = [];
    private readonly Dictionary<Type, int> _perType = [];
    private TypeOrder? _typeOrder;
    private Hook[] _snapshot = [];
    private int _snapshotCount;
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(Component component, Action hook)
    {
        var type = component.GetType();
        int count = _perType.GetValueOrDefault(type);
        if (count == 0)
        {
            // A new type: its place is settled now, so a cycle is reported when the component goes live.
            _perType[type] = 1;
            try
            {
                _typeOrder = order.For([.. _perType.Keys]);
            }
            catch
            {
                _perType.Remove(type);
                throw;
            }
        }
        else
        {
            _perType[type] = count + 1;
        }

        _items.Add(new Hook(component, hook));
        _dirty = true;
    }

    public void Remove(Component component)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Component == component)
            {
                _items.RemoveAt(i);
                _dirty = true;
                var type = component.GetType();
                if (--_perType[type] == 0)
                {
                    _perType.Remove(type);
                    _typeOrder = _perType.Count == 0 ? null : order.For([.. _perType.Keys]);
                }

                return;
            }
        }
    }

    public ReadOnlySpan<Hook> Snapshot()
    {
        if (_dirty)
        {
            // PERF: the array is written again in place while it is big enough (it is read only between two
            // calls), so a component enabled or disabled in a running scene costs no allocation.
            int count = _items.Count;
            if (_snapshot.Length < count)
            {
                _snapshot = new Hook[Math.Max(count, _snapshot.Length * 2)];
            }

            if (_typeOrder is { Constrained: true } declared)
            {
                declared.Arrange(_items, _snapshot);
            }
            else
            {
                _items.CopyTo(_snapshot);
            }

            // Entries past the count let go of components that have gone.
            Array.Clear(_snapshot, count, _snapshotCount > count ? _snapshotCount - count : 0);
            _snapshotCount = count;
            _dirty = false;
        }

        return _snapshot.AsSpan(0, _snapshotCount);
    }
}

/// <summary>A component and its hook, one entry of a <see cref="HookList{T}"/>.</summary>
internal readonly struct Hook(Component component, Action run)
{
    public readonly Component Component = component;
    public readonly Action Run = run;
}
