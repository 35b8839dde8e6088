using System.Reflection;

namespace Velotra.Platform;

/// <summary>The component's hooks run after those of <see cref="Other"/> (and of its subclasses), in every phase both have.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdatesAfterAttribute(Type other) : Attribute
{
    public Type Other { get; } = other;
}

/// <summary>
/// The component's hooks run before those of <see cref="Other"/> (and of its subclasses), in every phase both
/// have: the form for a component that must run ahead of one from a package that cannot know it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdatesBeforeAttribute(Type other) : Attribute
{
    public Type Other { get; } = other;
}

/// <summary>
/// The declared update order of component types. Hooks run in activation order wherever the declarations
/// leave it free; for each set of types that live side by side, which must run before which is worked out
/// once and kept, so a hook list changes its order only when a type joins or leaves it.
/// </summary>
public sealed class UpdateOrder
{
    private readonly Dictionary<string, TypeOrder> _bySet = [];

    /// <summary>How many sets of types have been sorted so far.</summary>
    public int SetsSorted { get; private set; }

    /// <summary>The order of a set of types; throws, naming the types, when their declarations go round in a cycle.</summary>
    internal TypeOrder For(IReadOnlyList<Type> types)
    {
        var key = string.Join('|', types.Select(t => t.AssemblyQualifiedName).Order(StringComparer.Ordinal));
        if (!_bySet.TryGetValue(key, out var order))
        {
            order = TypeOrder.Sort(types);
            _bySet[key] = order;
            SetsSorted++;
        }

        return order;
    }

    /// <summary>A cycle among the declarations of the types, each running before the next and the first again at the end; or null.</summary>
    public static IReadOnlyList<Type>? FindCycle(IReadOnlyList<Type> types)
    {
        var after = TypeOrder.Successors(types);
        var state = new int[types.Count];
        var path = new List<int>();

        List<Type>? Visit(int t)
        {
            if (state[t] == 1)
            {
                int from = path.IndexOf(t);
                return [.. path.Skip(from).Append(t).Select(i => types[i])];
            }

            if (state[t] == 2)
            {
                return null;
            }

            state[t] = 1;
            path.Add(t);
            foreach (int next in after[t])
            {
                if (Visit(next) is { } cycle)
                {
                    return cycle;
                }
            }

            path.RemoveAt(path.Count - 1);
            state[t] = 2;
            return null;
        }

        for (int t = 0; t < types.Count; t++)
        {
            if (Visit(t) is { } cycle)
            {
                return cycle;
            }
        }

        return null;
    }
}

/// <summary>For one set of types: the types each must run before. Empty lists everywhere when nothing is declared among them.</summary>
internal sealed class TypeOrder
{
    private readonly Dictionary<Type, int> _index;
    private readonly List<int>[] _after;
    private readonly int[] _before;
    private readonly PriorityQueue<int, int> _ready = new();
    private List<int>[] _byType = [];
    private int[] _waiting = [];
    private int[] _left = [];

    private TypeOrder(IReadOnlyList<Type> types, List<int>[] after)
    {
        _index = [];
        for (int i = 0; i < types.Count; i++)
        {
            _index[types[i]] = i;
        }

        _after = after;
        _before = new int[types.Count];
        foreach (var list in after)
        {
            foreach (int t in list)
            {
                _before[t]++;
                Constrained = true;
            }
        }
    }

    /// <summary>Whether any type of the set must run before another; when not, activation order stands.</summary>
    public bool Constrained { get; }

    public static TypeOrder Sort(IReadOnlyList<Type> types)
    {
        if (UpdateOrder.FindCycle(types) is { } cycle)
        {
            throw new InvalidOperationException("The declared update order goes round in a cycle (each runs before the next): " + string.Join(" -> ", cycle.Select(t => t.Name)) + ".");
        }

        return new TypeOrder(types, Successors(types));
    }

    /// <summary>For each type, the indices of the types that must run after it.</summary>
    public static List<int>[] Successors(IReadOnlyList<Type> types)
    {
        var after = new List<int>[types.Count];
        for (int i = 0; i < types.Count; i++)
        {
            after[i] = [];
        }

        for (int b = 0; b < types.Count; b++)
        {
            foreach (var a in types[b].GetCustomAttributes<UpdatesAfterAttribute>(inherit: true))
            {
                Link(types, after, a.Other, b, before: true);
            }

            foreach (var a in types[b].GetCustomAttributes<UpdatesBeforeAttribute>(inherit: true))
            {
                Link(types, after, a.Other, b, before: false);
            }
        }

        return after;
    }

    // Every type of the set that is (or derives from) other runs before b, or after it.
    private static void Link(IReadOnlyList<Type> types, List<int>[] after, Type other, int b, bool before)
    {
        for (int a = 0; a < types.Count; a++)
        {
            if (a != b && other.IsAssignableFrom(types[a]))
            {
                var (first, then) = before ? (a, b) : (b, a);
                if (!after[first].Contains(then))
                {
                    after[first].Add(then);
                }
            }
        }
    }

    /// <summary>
    /// Puts hooks given in activation order into the declared order: each next hook is the earliest one in
    /// activation order whose type has nothing left to wait for.
    /// </summary>
    public void Arrange(List<Hook> inActivationOrder, Hook[] into)
    {
        // PERF: the working lists are kept from call to call, so enabling and disabling a component in a
        // running scene sorts its hooks without allocating.
        int n = _after.Length;
        if (_byType.Length != n)
        {
            _byType = new List<int>[n];
            for (int t = 0; t < n; t++)
            {
                _byType[t] = [];
            }

            _waiting = new int[n];
            _left = new int[n];
        }

        for (int t = 0; t < n; t++)
        {
            _byType[t].Clear();
        }

        for (int i = 0; i < inActivationOrder.Count; i++)
        {
            _byType[_index[inActivationOrder[i].Component.GetType()]].Add(i);
        }

        Array.Copy(_before, _waiting, n);
        _ready.Clear();
        for (int t = 0; t < n; t++)
        {
            _left[t] = _byType[t].Count;
            if (_waiting[t] == 0)
            {
                Release(t);
            }
        }

        int k = 0;
        while (_ready.TryDequeue(out int i, out _))
        {
            into[k++] = inActivationOrder[i];
            int t = _index[inActivationOrder[i].Component.GetType()];
            if (--_left[t] == 0)
            {
                Done(t);
            }
        }
    }

    private void Release(int t)
    {
        var list = _byType[t];
        for (int k = 0; k < list.Count; k++)
        {
            _ready.Enqueue(list[k], list[k]);
        }

        if (list.Count == 0)
        {
            Done(t);
        }
    }

    private void Done(int t)
    {
        var next = _after[t];
        for (int k = 0; k < next.Count; k++)
        {
            if (--_waiting[next[k]] == 0)
            {
                Release(next[k]);
            }
        }
    }
}
