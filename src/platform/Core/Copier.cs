using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velotra.Platform;

/// <summary>How <see cref="Scene.Instantiate"/> treats a field, or every field of a type.</summary>
public enum CopyRule
{
    /// <summary>The copy refers to the same instance (assets, immutable data, outside services).</summary>
    Share,

    /// <summary>The copy gets a new, empty instance of the field's type (caches, per-object runtime state).</summary>
    Fresh,

    /// <summary>The copy starts with null; the component makes its own (physics handles).</summary>
    Clear,
}

/// <summary>
/// Tells the copier what to do with a reference-type field it cannot copy by itself. On a class or struct,
/// the rule holds for every field of that type and of the types derived from it (only
/// <see cref="CopyRule.Share"/> makes sense there).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class CopyAttribute(CopyRule rule) : Attribute
{
    public CopyRule Rule { get; } = rule;
}

/// <summary>
/// Deep copies of object hierarchies. Fields that refer to objects or components inside the original are
/// remapped to their copies, also inside arrays, lists, dictionaries, sets, structs and delegates (closures
/// included); each copy gets collections of its own. Assets and other types marked
/// <see cref="CopyAttribute"/> stay shared. Any other reference-type field is refused
/// with an exception naming it, so mutable state is never shared between copies by accident.
/// </summary>
internal static class Copier
{
    private static readonly Dictionary<Type, FieldPlan[]> Plans = [];
    private static readonly Dictionary<Type, ValuePlan> TypePlans = [];

    public static SceneObject Copy(Scene scene, SceneObject template, Vector3 position, Quaternion rotation)
    {
        // Check every component type first, so a refused field leaves no half-built copy behind.
        CheckTree(template);

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Original, Component Copy)>();
        scene.BeginBatch();
        SceneObject root;
        try
        {
            root = CopyTree(scene, template, null, map, components);
            root.SetActive(true);
            root.LocalScale = template.LocalScale;
            root.Position = position;
            root.Rotation = rotation;
            try
            {
                foreach (var (_, copy) in components)
                {
                    Remap(copy, map);
                }
            }
            catch (InvalidOperationException)
            {
                // A field typed by an interface is judged by its value, so it can only be refused here.
                root.DestroyNow();
                throw;
            }

            foreach (var (_, copy) in components)
            {
                copy.OnCopied();
            }
        }
        finally
        {
            scene.EndBatch();
        }

        scene.Lifecycle.WakeBuiltScene([root]);
        return root;
    }

    /// <summary>Throws when components of the type hold a field the copier cannot copy.</summary>
    public static void Check(Type componentType) => PlanOf(componentType);

    private static void CheckTree(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            PlanOf(c.GetType());
        }

        foreach (var child in o.Children)
        {
            CheckTree(child);
        }
    }

    private static SceneObject CopyTree(
        Scene scene,
        SceneObject src,
        SceneObject? parent,
        Dictionary<object, object> map,
        List<(Component, Component)> components)
    {
        var o = scene.Create(src.Name, parent);
        map[src] = o;
        o.Tag = src.Tag;
        if (!src.ActiveSelf)
        {
            o.SetActive(false);
        }

        if (parent is not null)
        {
            o.LocalPosition = src.LocalPosition;
            o.LocalRotation = src.LocalRotation;
            o.LocalScale = src.LocalScale;
        }

        foreach (var c in src.Components)
        {
            var copy = c.CloneRaw();
            map[c] = copy;
            components.Add((c, copy));
            o.AddComponent(copy);
        }

        foreach (var child in src.Children)
        {
            CopyTree(scene, child, o, map, components);
        }

        return o;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var p in PlanOf(copy.GetType()))
        {
            var value = p.Field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            var mapped = p.Value.Map(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                p.Field.SetValue(copy, mapped);
            }
        }
    }

    private static FieldPlan[] PlanOf(Type type)
    {
        lock (Plans)
        {
            if (!Plans.TryGetValue(type, out var plans))
            {
                var list = new List<FieldPlan>();
                for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                {
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        var plan = PlanField(f, $"{type.Name}.{FieldName(f)}");
                        if (plan is not ValuePlan.Keep)
                        {
                            list.Add(new FieldPlan(f, plan));
                        }
                    }
                }

                plans = [.. list];
                Plans[type] = plans;
            }

            return plans;
        }
    }

    private static ValuePlan PlanField(FieldInfo f, string where)
    {
        var rule = f.GetCustomAttribute<CopyAttribute>()?.Rule;
        return rule switch
        {
            CopyRule.Share => ValuePlan.Keep.Instance,
            CopyRule.Clear => ValuePlan.Clear.Instance,
            CopyRule.Fresh => new ValuePlan.Fresh(FreshMaker(f.FieldType, where)),
            _ => PlanType(f.FieldType, where),
        };
    }

    private static Func<object> FreshMaker(Type type, string where)
    {
        var ctor = type.GetConstructor(Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Cannot copy {where}: {Describe(type)} marked Fresh has no parameterless constructor.");
        return () => ctor.Invoke(null);
    }

    /// <summary>How values of a declared type are copied; throws for a type the copier does not know.</summary>
    private static ValuePlan PlanType(Type type, string where)
    {
        lock (TypePlans)
        {
            if (TypePlans.TryGetValue(type, out var known))
            {
                return known;
            }
        }

        var plan = MakePlan(type, where);
        lock (TypePlans)
        {
            TypePlans[type] = plan;
        }

        return plan;
    }

    private static ValuePlan MakePlan(Type type, string where)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal) || type == typeof(Type))
        {
            return ValuePlan.Keep.Instance;
        }

        if (type.GetCustomAttribute<CopyAttribute>(inherit: true) is { Rule: CopyRule.Share })
        {
            return ValuePlan.Keep.Instance;
        }

        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            return ValuePlan.Lookup.Instance;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return ValuePlan.Delegates.Instance;
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (type.GetArrayRank() != 1)
            {
                throw Refuse(where, type, "only one-dimensional arrays are copied");
            }

            return new ValuePlan.ArrayCopy(PlanType(element, where + "[]"));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return new ValuePlan.ListCopy(type, PlanType(type.GetGenericArguments()[0], where + "[]"));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            return new ValuePlan.DictionaryCopy(PlanType(args[0], where + ".Keys"), PlanType(args[1], where + "[]"));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            return new ValuePlan.SetCopy(type, PlanType(type.GetGenericArguments()[0], where + "[]"));
        }

        if (type.IsInterface && type.IsGenericType
            && (type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) || type.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>)))
        {
            // A read-only view cannot be changed through the component: shared, unless its items follow the copy.
            var item = type.GetGenericArguments()[0];
            var itemPlan = PlanType(item, where + "[]");
            return itemPlan is ValuePlan.Keep ? itemPlan : new ValuePlan.ListCopy(typeof(List<>).MakeGenericType(item), itemPlan);
        }

        if (type.IsInterface || type == typeof(object) || (type.IsAbstract && !type.IsSealed))
        {
            return new ValuePlan.ByValue(where);
        }

        if (type.IsValueType)
        {
            var inner = new List<FieldPlan>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var p = PlanField(f, $"{where}.{FieldName(f)}");
                if (p is not ValuePlan.Keep)
                {
                    inner.Add(new FieldPlan(f, p));
                }
            }

            return inner.Count == 0 ? ValuePlan.Keep.Instance : new ValuePlan.StructCopy([.. inner]);
        }

        throw Refuse(where, type, "mark the field [Copy(CopyRule.Share | Fresh | Clear)] or the type [Copy(CopyRule.Share)]");
    }

    private static InvalidOperationException Refuse(string where, Type type, string hint) =>
        new($"Cannot copy {where} ({Describe(type)}): the copier does not know whether copies may share it; {hint}.");

    private static string FieldName(FieldInfo f)
    {
        // Auto-properties keep their values in "<Name>k__BackingField".
        var n = f.Name;
        return n.StartsWith('<') && n.IndexOf('>', StringComparison.Ordinal) is > 1 and var end ? n[1..end] : n;
    }

    private static string Describe(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.Name;
        }

        var name = t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
    }

    private readonly record struct FieldPlan(FieldInfo Field, ValuePlan Value);

    private abstract class ValuePlan
    {
        public abstract object? Map(object value, Dictionary<object, object> map);

        /// <summary>Shared as it is.</summary>
        public sealed class Keep : ValuePlan
        {
            public static readonly Keep Instance = new();

            public override object? Map(object value, Dictionary<object, object> map) => value;
        }

        public sealed class Clear : ValuePlan
        {
            public static readonly Clear Instance = new();

            public override object? Map(object value, Dictionary<object, object> map) => null;
        }

        public sealed class Fresh(Func<object> make) : ValuePlan
        {
            public override object? Map(object value, Dictionary<object, object> map) => make();
        }

        /// <summary>Objects and components inside the original map to their copies; outside ones stay.</summary>
        public sealed class Lookup : ValuePlan
        {
            public static readonly Lookup Instance = new();

            public override object? Map(object value, Dictionary<object, object> map) =>
                map.TryGetValue(value, out var m) ? m : value;
        }

        /// <summary>An interface or abstract field: the plan of the value's own type, refused if unknown.</summary>
        public sealed class ByValue(string where) : ValuePlan
        {
            public override object? Map(object value, Dictionary<object, object> map) =>
                PlanType(value.GetType(), where).Map(value, map);
        }

        public sealed class ArrayCopy(ValuePlan element) : ValuePlan
        {
            public override object? Map(object value, Dictionary<object, object> map)
            {
                var copy = (Array)((Array)value).Clone();
                if (element is Keep)
                {
                    return copy;
                }

                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null)
                    {
                        copy.SetValue(element.Map(e, map), i);
                    }
                }

                return copy;
            }
        }

        public sealed class ListCopy(Type listType, ValuePlan element) : ValuePlan
        {
            public override object? Map(object value, Dictionary<object, object> map)
            {
                var source = (IList)value;
                var copy = (IList)Activator.CreateInstance(listType, source.Count)!;
                foreach (var e in source)
                {
                    copy.Add(e is null ? null : element.Map(e, map));
                }

                return copy;
            }
        }

        /// <summary>A dictionary of its own, with the same comparer and mapped keys and values.</summary>
        public sealed class DictionaryCopy(ValuePlan key, ValuePlan item) : ValuePlan
        {
            public override object? Map(object value, Dictionary<object, object> map)
            {
                var type = value.GetType();
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                foreach (DictionaryEntry e in (IDictionary)value)
                {
                    copy.Add(key.Map(e.Key, map)!, e.Value is null ? null : item.Map(e.Value, map));
                }

                return copy;
            }
        }

        public sealed class SetCopy(Type setType, ValuePlan item) : ValuePlan
        {
            private readonly MethodInfo _add = setType.GetMethod("Add")!;

            public override object? Map(object value, Dictionary<object, object> map)
            {
                var comparer = setType.GetProperty("Comparer")!.GetValue(value);
                var copy = Activator.CreateInstance(setType, comparer)!;
                foreach (var e in (IEnumerable)value)
                {
                    _add.Invoke(copy, [e is null ? null : item.Map(e, map)]);
                }

                return copy;
            }
        }

        /// <summary>A struct holding references: its fields are mapped in the box it arrived in.</summary>
        public sealed class StructCopy(FieldPlan[] fields) : ValuePlan
        {
            public override object? Map(object value, Dictionary<object, object> map)
            {
                // FieldInfo.GetValue and Array.GetValue box a copy, so the original stays untouched.
                foreach (var p in fields)
                {
                    var v = p.Field.GetValue(value);
                    if (v is not null)
                    {
                        p.Field.SetValue(value, p.Value.Map(v, map));
                    }
                }

                return value;
            }
        }

        /// <summary>
        /// Delegates bound to the original's components call the copy's; closures are copied with their
        /// captured references mapped, so a lambda bound in a template acts on the copy too.
        /// </summary>
        public sealed class Delegates : ValuePlan
        {
            public static readonly Delegates Instance = new();

            public override object? Map(object value, Dictionary<object, object> map)
            {
                var d = (Delegate)value;
                Delegate? result = null;
                bool changed = false;
                foreach (var part in d.GetInvocationList())
                {
                    var target = part.Target;
                    object? newTarget = target;
                    if (target is not null)
                    {
                        if (map.TryGetValue(target, out var mapped))
                        {
                            newTarget = mapped;
                        }
                        else if (target.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false))
                        {
                            newTarget = CopyClosure(target, map);
                        }
                    }

                    if (!ReferenceEquals(newTarget, target))
                    {
                        result = Delegate.Combine(result, Delegate.CreateDelegate(part.GetType(), newTarget, part.Method));
                        changed = true;
                    }
                    else
                    {
                        result = Delegate.Combine(result, part);
                    }
                }

                return changed ? result : d;
            }

            private static object CopyClosure(object closure, Dictionary<object, object> map)
            {
                // A closure shared by several delegates of one copy stays one closure.
                if (map.TryGetValue(closure, out var done))
                {
                    return done;
                }

                var type = closure.GetType();
                var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                if (fields.Length == 0)
                {
                    // A lambda that captures nothing: its cached instance is stateless.
                    return closure;
                }

                var copy = RuntimeHelpers.GetUninitializedObject(type);
                map[closure] = copy;
                bool changed = false;
                foreach (var f in fields)
                {
                    // Captured objects, components and nested closures follow the copy; other captured
                    // values are the builder's own (the store, a count) and stay shared.
                    var v = f.GetValue(closure);
                    var m = v switch
                    {
                        SceneObject or Component => Lookup.Instance.Map(v, map),
                        Delegate => Instance.Map(v, map),
                        not null when v.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false) => CopyClosure(v, map),
                        _ => v,
                    };
                    changed |= !ReferenceEquals(m, v);
                    f.SetValue(copy, m);
                }

                if (!changed)
                {
                    map[closure] = closure;
                    return closure;
                }

                return copy;
            }
        }
    }
}
